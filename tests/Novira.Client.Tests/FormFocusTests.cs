using Menus;
using Misc;
using Novira.Engine;

namespace Novira.Client.Tests;

/// <summary>Tab and Shift+Tab walk the registration form as a reader of Persian would; a focused button takes Enter.</summary>
public sealed class RegistrationFocusTests : SignInScreens
{
    private LoginRegisterMenu Menu => Client.Screen<LoginRegisterMenu>();

    [Fact]
    public void Tab_leads_from_the_nickname_to_the_user_name_and_shift_tab_back()
    {
        Open(GameState.LoginRegisterMenu);
        Client.Step(2);
        Assert.True(Menu.NicknameInput.IsFocused);

        Client.Host.TypeText("سارا");
        Client.Host.TapKey(Key.Tab);
        Client.Step();
        Client.Host.TypeText("sara_1");
        Client.Step();

        Assert.Equal(("سارا", "sara_1"), (Menu.NicknameInput.Text, Menu.UsernameInput.Text));
        Assert.True(Menu.UsernameInput.IsFocused);

        Client.Host.PressChord(Key.LeftShift, Key.Tab);
        Client.Step(2);
        Assert.True(Menu.NicknameInput.IsFocused);
    }

    [Fact]
    public void Tab_from_a_valid_user_name_reaches_the_register_button_and_enter_presses_it()
    {
        Server.On(CheckUsernamePath, FaultReply.Json("""{"result_code":0,"result_message":"","username_availability":true}"""));
        Server.On(RegisterPath, _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        Open(GameState.LoginRegisterMenu);
        Client.Type(Menu.NicknameInput, "سارا");
        Client.Type(Menu.UsernameInput, "sara_1");

        Client.Host.TapKey(Key.Tab);
        Client.Step();
        Client.Host.TapKey(Key.Enter);
        Client.Step();

        Client.StepUntil(() => Server.Received.Any(r => r.Path == RegisterPath));
        Assert.Equal("sara_1", LastForm(RegisterPath)["username"]);
    }
}
