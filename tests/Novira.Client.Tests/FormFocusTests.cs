/*
 * Drives the registration form by keyboard alone and checks where the focus lands and what is
 * sent. The screens, the client and the scripted server come from SignInScreens; input takes
 * effect as frames are stepped, so steps separate the key presses from the checks.
 */
using Menus;
using Misc;
using Novira.Engine;
using Novira.Engine.UI;

namespace Novira.Client.Tests;

/// <summary>Tab and Shift+Tab walk the registration form as a reader of Persian would; a focused button takes Enter.</summary>
public sealed class RegistrationFocusTests : SignInScreens
{
    private InputField NicknameInput => Find<InputField>("LoginRegisterMenu/Nickname");

    private InputField UsernameInput => Find<InputField>("LoginRegisterMenu/Username");

    [Fact]
    public void TabLeadsFromTheNicknameToTheUserNameAndShiftTabBack()
    {
        Open(GameState.LoginRegisterMenu);
        Client.Step(2);
        // The nickname has the focus from the start, without a click.
        Assert.True(NicknameInput.IsFocused);

        Client.Host.TypeText("سارا");
        Client.Host.TapKey(Key.Tab);
        Client.Step();
        Client.Host.TypeText("sara_1");
        Client.Step();

        Assert.Equal(("سارا", "sara_1"), (NicknameInput.Text, UsernameInput.Text));
        Assert.True(UsernameInput.IsFocused);

        Client.Host.PressChord(Key.LeftShift, Key.Tab);
        Client.Step(2);
        Assert.True(NicknameInput.IsFocused);
    }

    [Fact]
    public void TabFromAValidUserNameReachesTheRegisterButtonAndEnterPressesIt()
    {
        Server.On(CheckUsernamePath, FaultReply.Json("""{"result_code":0,"result_message":"","username_availability":true}"""));
        // The answer is never given, so the test ends at the request itself and needs no reply to
        // it.
        Server.On(RegisterPath, _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        Open(GameState.LoginRegisterMenu);
        Client.Type(NicknameInput, "سارا");
        Client.Type(UsernameInput, "sara_1");

        Client.Host.TapKey(Key.Tab);
        Client.Step();
        Client.Host.TapKey(Key.Enter);
        Client.Step();

        // The request travels over a real connection, so frames are stepped until the server has
        // recorded it.
        Client.StepUntil(() => Server.Received.Any(r => r.Path == RegisterPath));
        Assert.Equal("sara_1", LastForm(RegisterPath)["username"]);
    }
}
