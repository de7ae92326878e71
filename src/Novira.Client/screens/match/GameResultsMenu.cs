using Misc;

namespace Menus;

/// <summary>The results board of one match: both players, the score and the rounds. A titled placeholder until the screen itself is built.</summary>
public sealed partial class GameResultsMenu : Singleton<GameResultsMenu>
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("GameResultsMenu.Activated: the screen is a placeholder so far.");
    }
}
