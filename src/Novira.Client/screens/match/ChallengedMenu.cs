using Misc;

namespace Menus;

/// <summary>Shown to a player who joined a match that another player opened. A titled placeholder until the screen itself is built.</summary>
public sealed partial class ChallengedMenu : Singleton<ChallengedMenu>
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("ChallengedMenu.Activated: the screen is a placeholder so far.");
    }
}
