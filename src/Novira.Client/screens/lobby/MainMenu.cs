using Misc;

namespace Menus;

/// <summary>
/// The lobby: the player's summary, the match list and the buttons to a new match, the shop, the leaderboard and
/// the settings. A titled placeholder until the lobby itself is built.
/// </summary>
public sealed partial class MainMenu : Singleton<MainMenu>
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence before the lobby is switched on.</summary>
    public void Pre()
    {
        Log.Debug("MainMenu.Pre: the screen is a placeholder so far.");
    }

    /// <summary>Called by the screen sequence once the lobby is shown.</summary>
    public void Activated()
    {
        // The real lobby hides the loading overlay when fresh player data arrives; the placeholder has none to wait for.
        Singleton<GameManager>.Instance?.SetLoadingState(false);
    }
}
