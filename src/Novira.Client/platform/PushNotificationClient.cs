using Novira.Engine;

namespace Novira.Client.Platform;

/// <summary>
/// The push-notification client. A desktop has no push service to register with, so the device never gets a
/// subscription id (the sign-in sends it empty) and no notification ever arrives; the client still takes its
/// set-up and the external user id, so the game talks to it exactly as it would on a phone.
/// </summary>
public sealed class PushNotificationClient
{
    /// <summary>How a notification that arrives while the game is in front is shown.</summary>
    public enum FocusDisplay : byte { None, InAppAlert, Notification }

    private Action<string>? _notificationOpened;
    private Log? _log;

    public string AppId { get; private set; } = "";

    public string? ProjectNumber { get; private set; }

    public FocusDisplay InFocus { get; private set; } = FocusDisplay.InAppAlert;

    public bool Started { get; private set; }

    /// <summary>This device's subscription id: empty, since the device is never registered.</summary>
    public string SubscriptionId => "";

    /// <summary>The game's own id for the player on this device, once signed in.</summary>
    public string? ExternalUserId { get; private set; }

    public PushNotificationClient StartInit(string appId, string? projectNumber)
    {
        AppId = appId;
        ProjectNumber = projectNumber;
        return this;
    }

    /// <summary>Called with the notification's payload when the player opens one.</summary>
    public PushNotificationClient HandleNotificationOpened(Action<string> handler)
    {
        _notificationOpened = handler;
        return this;
    }

    public PushNotificationClient InFocusDisplaying(FocusDisplay display)
    {
        InFocus = display;
        return this;
    }

    public void EndInit(Log log)
    {
        _log = log;
        Started = true;
        log.Info($"Push notifications: started for application {AppId}; this device has no subscription.");
    }

    public void SetExternalUserId(string externalUserId)
    {
        ExternalUserId = externalUserId;
        _log?.Info($"Push notifications: external user id {externalUserId}.");
    }

    /// <summary>Delivers an opened notification to the game (what the service does when the player taps one).</summary>
    public void OpenNotification(string payload) => _notificationOpened?.Invoke(payload);
}
