using Misc;

namespace Menus;

/// <summary>The overall board and the weekly league. A titled placeholder until the screen itself is built.</summary>
public sealed partial class LeaderboardMenu : Singleton<LeaderboardMenu>, IPreparedScreen, IBoardScreen
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence before the screen is switched on.</summary>
    public void Pre()
    {
        Log.Debug("LeaderboardMenu.Pre: the screen is a placeholder so far.");
    }

    /// <summary>Called by the screen sequence once the screen is shown; false opens the weekly league.</summary>
    public void Activated(bool allLeaderboard)
    {
        Log.Debug("LeaderboardMenu.Activated: the screen is a placeholder so far.");
    }
}
