using Misc;
using Novira.Engine;

namespace Menus;

/// <summary>The welcome screen of a player who is not signed in; its one button starts the phone sign-in.</summary>
public sealed partial class StartMenu : Singleton<StartMenu>
{
    private Shell _shell;

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
    }

    protected override void Update() => AnimateView((float)Time.TotalTime);

    public void OnLoginRegisterButton()
    {
        _shell.Game.SetGameState(GameState.PhoneNumberMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }
}
