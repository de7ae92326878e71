using Misc;

namespace Menus;

/// <summary>Congratulates a top-three player of the last league and claims the prize. A titled placeholder until the screen itself is built.</summary>
public sealed partial class WonLeagueMenu : Singleton<WonLeagueMenu>, IActivatedScreen
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the panel is shown.</summary>
    public void Activated()
    {
        Log.Debug("WonLeagueMenu.Activated: the screen is a placeholder so far.");
    }
}
