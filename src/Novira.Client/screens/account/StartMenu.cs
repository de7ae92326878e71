using Misc;
using Novira.Engine;

namespace Menus;

/// <summary>The welcome screen of a player who is not signed in; its one button starts the phone sign-in.</summary>
public sealed partial class StartMenu : Singleton<StartMenu>
{
    protected override void Awake() => BuildView();

    protected override void Update() => AnimateView((float)Time.TotalTime);

    public void OnLoginRegisterButton()
    {
        Singleton<GameManager>.Instance?.SetGameState(GameState.PhoneNumberMenu, closePopups: false, allLeaderboard: true);
        Singleton<AudioManager>.Instance?.PlaySound(Sound.Button);
    }
}
