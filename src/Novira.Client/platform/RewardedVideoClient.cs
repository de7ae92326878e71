using System.Collections;
using System.Net.Sockets;
using Misc;
using Network;
using Novira.Engine;

namespace Novira.Client.Platform;

/// <summary>How a finished ad ended: watched to its end, and the reward earned.</summary>
public readonly record struct AdFinishedResult(string AdId, bool Completed, bool Rewarded);

/// <summary>Screen rotation while an ad is shown.</summary>
public enum AdRotation : byte { Unlocked, LockedPortrait, LockedLandscape }

/// <summary>How an ad is shown: whether the back key may close it, full-screen mode, the confirmation before an early close, rotation.</summary>
public sealed record AdShowOptions
{
    public bool BackDisabled { get; init; }
    public bool ImmersiveMode { get; init; }
    /// <summary>Closing before the end asks first, since the reward is lost.</summary>
    public bool ShowDialog { get; init; }
    public AdRotation RotateMode { get; init; }
}

/// <summary>The five answers to an ad request; each request gets exactly one of them.</summary>
public sealed class AdRequestHandlers
{
    /// <summary>An ad is ready to be shown; its id goes to <see cref="RewardedVideoClient.ShowAd"/>.</summary>
    public Action<string>? OnAdAvailable { get; init; }
    public Action? OnNoAdAvailable { get; init; }
    public Action<string>? OnError { get; init; }
    public Action? OnNoNetwork { get; init; }
    /// <summary>An ad that was made available and never shown has run out; it can no longer be shown.</summary>
    public Action<string>? OnAdExpiring { get; init; }
}

/// <summary>
/// The rewarded-video advertising client. A desktop has no advertising service, so this stands in for one
/// inside the game: a request is answered after a short fetch, and a shown ad is a generated clip in a panel
/// over everything, with its own countdown and a close button. The answers follow from real conditions: an app
/// key or zone id that is not of the service's form is an error; a web API host that cannot be reached is no
/// network; a zone other than the one the settings fill has no ad; an ad not shown within
/// <see cref="AdLifetimeSeconds"/> expires. The one listener hears every finished ad, completed and rewarded
/// only when it was watched to its end.
/// </summary>
public sealed partial class RewardedVideoClient : Singleton<RewardedVideoClient>
{
    public const int AppKeyLength = 70;
    public const int ZoneIdLength = 24;

    /// <summary>How long the stand-in takes to fetch an ad.</summary>
    public const float FetchSeconds = 0.4f;

    /// <summary>How long an available ad can wait to be shown.</summary>
    public const float AdLifetimeSeconds = 15 * 60;

    private const int ReachTimeoutMilliseconds = 3000;

    private readonly Dictionary<string, Sequence> _available = new(StringComparer.Ordinal);
    private Action<AdFinishedResult>? _listener;
    private string? _appKey;
    private int _adCount;

    /// <summary>The zone this app's ads fill; null until <see cref="Initialize"/> (the settings' zone id).</summary>
    public string? FilledZone { get; set; }

    public bool IsInitialized => _appKey is not null;

    /// <summary>The client of this scene, made on first use under an always-active node.</summary>
    public static RewardedVideoClient For(Scene scene) =>
        scene.Find<RewardedVideoClient>() ?? scene.CreateNode("RewardedVideo").AddComponent<RewardedVideoClient>();

    /// <summary>Its own destruction must not end other singletons' lookups; only quitting does.</summary>
    protected override bool ShutsDownWhenDestroyed => false;

    /// <summary>Sets the client up for the app; the ads of <paramref name="filledZone"/> are served from then on.</summary>
    public void Initialize(string appKey, string filledZone)
    {
        _appKey = appKey;
        FilledZone = filledZone;
        Log.Info(IsAppKey(appKey)
            ? "Rewarded video: initialised."
            : $"Rewarded video: the app key is not {AppKeyLength} lowercase letters; every request will fail.");
    }

    /// <summary>The one listener for finished ads, whoever showed them; a second call replaces the first.</summary>
    public void SetRewardListener(Action<AdFinishedResult> listener) => _listener = listener;

    /// <summary>Asks for an ad of <paramref name="zoneId"/>; exactly one of the handlers is called, in a later frame.</summary>
    /// <param name="cached">Take an ad fetched earlier; the stand-in always fetches a fresh one.</param>
    public void RequestAd(string zoneId, bool cached, AdRequestHandlers handlers) =>
        StartSequence(Fetch(zoneId, cached, handlers));

    /// <summary>True while an ad panel is up.</summary>
    public bool IsShowing => _panel is { ActiveSelf: true };

    /// <summary>Shows an ad made available by <see cref="RequestAd"/>; an unknown or expired one is refused (false).</summary>
    public bool ShowAd(string adId, AdShowOptions options)
    {
        if (IsShowing || !_available.Remove(adId, out var expiry))
        {
            Log.Warning($"Rewarded video: ad {adId} is not available to be shown.");
            return false;
        }
        StopSequence(expiry);
        Show(adId, options);
        return true;
    }

    private IEnumerator Fetch(string zoneId, bool cached, AdRequestHandlers handlers)
    {
        Log.Debug($"Rewarded video: request for zone {zoneId} (cached {cached}).");
        yield return Wait.Seconds(FetchSeconds);
        if (_appKey is null || !IsAppKey(_appKey))
        {
            Answer(handlers.OnError, "the client has no valid app key", "OnError");
            yield break;
        }
        if (!IsZoneId(zoneId))
        {
            Answer(handlers.OnError, $"'{zoneId}' is not a zone id", "OnError");
            yield break;
        }
        var reach = CanReachAsync(WebRequestManager.BaseAddressOf(Host));
        yield return Wait.ForTask(reach);
        if (!reach.IsCompletedSuccessfully || !reach.Result)
        {
            Log.Info("Rewarded video: no network.");
            Events.Raise(handlers.OnNoNetwork, Log, "RewardedVideo.OnNoNetwork");
            yield break;
        }
        if (!string.Equals(zoneId, FilledZone, StringComparison.Ordinal))
        {
            Log.Info($"Rewarded video: no ad for zone {zoneId}.");
            Events.Raise(handlers.OnNoAdAvailable, Log, "RewardedVideo.OnNoAdAvailable");
            yield break;
        }
        var adId = "ad-" + (++_adCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _available[adId] = StartSequence(ExpireUnlessShown(adId, handlers));
        Answer(handlers.OnAdAvailable, adId, "OnAdAvailable");
    }

    private IEnumerator ExpireUnlessShown(string adId, AdRequestHandlers handlers)
    {
        yield return Wait.Seconds(AdLifetimeSeconds);
        if (_available.Remove(adId))
            Answer(handlers.OnAdExpiring, adId, "OnAdExpiring");
    }

    private void Answer(Action<string>? handler, string argument, string what)
    {
        if (what == "OnError")
            Log.Warning($"Rewarded video: {argument}.");
        Events.Raise(handler, argument, Log, "RewardedVideo." + what);
    }

    /// <summary>Called by the panel when it closes: the listener hears how the ad ended.</summary>
    private void Finished(string adId, bool watchedToEnd)
    {
        Log.Info($"Rewarded video: ad {adId} closed, {(watchedToEnd ? "watched to its end" : "before its end")}.");
        Events.Raise(_listener, new AdFinishedResult(adId, watchedToEnd, watchedToEnd), Log, "RewardedVideo.Listener");
    }

    private static bool IsAppKey(string key) => key.Length == AppKeyLength && key.All(c => c is >= 'a' and <= 'z');

    private static bool IsZoneId(string zone) => zone.Length == ZoneIdLength && zone.All(char.IsAsciiHexDigit);

    // The service lives on the internet; the web API host stands for "the internet" here, so the game sees no
    // network exactly when it could not reach its own server either.
    private static async Task<bool> CanReachAsync(Uri? address)
    {
        if (address is null)
            return false;
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(ReachTimeoutMilliseconds);
        try
        {
            await client.ConnectAsync(address.Host, address.Port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
