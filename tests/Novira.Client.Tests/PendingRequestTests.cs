/*
 * Runs the same checks over the phone number, verification code and registration forms, using the
 * client, server and helpers inherited from SignInScreens. Each entry of _forms ties a screen to
 * its request path and a way to fill it in, and Send opens, fills and taps it, then waits for the
 * first request. Tests set the server's reply before calling Send: a task that never completes
 * holds the form in its wait, a refusal ends it. A form added to _forms is covered by all three
 * theories.
 */
using Menus;
using Misc;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.UI;

namespace Novira.Client.Tests;

/// <summary>
/// The wait every sign-in form shares while the server is asked: overlay on and the send button off, one
/// request at a time, and both given back when the answer comes or when the player leaves before it does.
/// </summary>
public sealed class PendingRequestTests : SignInScreens
{
    public PendingRequestTests()
    {
        // The later forms are opened directly, without the steps before them, so the phone number
        // and token are put in place here.
        PhoneNumberMenu.PhoneNumber = "09125550030";
        CheckPhoneNumberModel.Set(new CheckPhoneNumberModel { token = "sign-up-30" });
        Server.On(CheckUsernamePath, FaultReply.Json("""{"result_code":0,"result_message":"","username_availability":true}"""));
    }

    /// <summary>A form that sends: the request it makes, and how a player fills it in.</summary>
    private sealed record Form(GameState State, string Path, Action<GameClient> FillIn);

    private static readonly Dictionary<GameState, Form> _forms = new()
    {
        [GameState.PhoneNumberMenu] = new(GameState.PhoneNumberMenu, CheckPhonePath,
            c => Retype(c, "PhoneNumber", "09125550030")),
        [GameState.VerificationNumberMenu] = new(GameState.VerificationNumberMenu, VerifyPath,
            c => Retype(c, "CodeInput", "4821")),
        [GameState.LoginRegisterMenu] = new(GameState.LoginRegisterMenu, RegisterPath, c =>
        {
            Retype(c, "Nickname", "سارا");
            Retype(c, "Username", "sara_30");
        }),
    };

    /// <summary>
    /// Passes on just the keys; each test looks up the form and its delegate again.
    /// </summary>
    public static TheoryData<GameState> Forms => [.. _forms.Keys];

    /// <summary>Empties a field of the current screen, then types into it as a player would.</summary>
    private static void Retype(GameClient client, string name, string text)
    {
        var field = Screen(client).FindDescendant(name)?.GetComponentInChildren<InputField>()
            ?? throw new InvalidOperationException($"no input field {name} on {client.State}");
        // LeavingBeforeTheAnswerUndoesTheWait fills the same form twice, so text left from the
        // first time must not mix with the second.
        field.Text = "";
        client.Type(field, text);
    }

    private static Node Screen(GameClient client) => client.Named("Screens/" + client.State);

    /// <summary>
    /// Looked up on the current state's screen at each use, so it means another button once the
    /// state changes.
    /// </summary>
    private Button Submit => Screen(Client).FindDescendant("SubmitButton")!.GetComponent<Button>()!;

    private void Send(Form form)
    {
        Open(form.State);
        form.FillIn(Client);
        Client.Tap(Submit);
        // Waits for a count of exactly one, so this suits only the first request to a path; a
        // second send is written out with its own count.
        Client.StepUntil(() => Server.CountOf(form.Path) == 1);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void WhileTheAnswerIsOutstandingTheFormWaitsAndSendsNothingMore(GameState state)
    {
        var form = _forms[state];
        Server.On(form.Path, _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        Send(form);

        Assert.True(Client.LoadingOverlayShown);
        Assert.False(Submit.Interactable);
        // Turned on by hand so that the tap is not stopped by the disabled button alone: the form
        // itself must refuse a second request.
        Submit.Interactable = true;
        Client.Tap(Submit);
        Client.Step(10);
        Assert.Equal(1, Server.CountOf(form.Path));
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void AnAnswerGivesTheFormBack(GameState state)
    {
        var form = _forms[state];
        // A non-zero result code is a refusal, so the player stays on the form and can try again.
        Server.On(form.Path, FaultReply.Json("""{"result_code":1,"result_message":"no"}"""));
        Send(form);
        Client.StepUntil(() => Client.PopupText.Length > 0);

        Assert.Equal(Texts.OperationFailed, Client.PopupText);
        Assert.False(Client.LoadingOverlayShown);
        Assert.True(Submit.Interactable);
        Assert.Equal(form.State, Client.State);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void LeavingBeforeTheAnswerUndoesTheWait(GameState state)
    {
        var form = _forms[state];
        Server.On(form.Path, _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        Send(form);

        Client.Host.PressKey(Key.Escape);
        Client.Step(2);
        Assert.NotEqual(form.State, Client.State);
        Assert.False(Client.LoadingOverlayShown);

        Open(form.State);
        form.FillIn(Client);
        Client.Tap(Submit);
        // The first request is still unanswered here, so a second one arrives only if leaving also
        // ended the one-at-a-time hold.
        Client.StepUntil(() => Server.CountOf(form.Path) == 2);
    }
}
