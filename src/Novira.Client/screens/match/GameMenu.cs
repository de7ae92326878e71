using Misc;

namespace Menus;

/// <summary>The round: five clips, four answers each, ten seconds per clip. A titled placeholder until the screen itself is built.</summary>
public sealed partial class GameMenu : Singleton<GameMenu>
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("GameMenu.Activated: the screen is a placeholder so far.");
    }
}
