using Misc;

namespace Menus;

/// <summary>The daily-reward streak: nine reward blocks and the countdown to the next one. A titled placeholder until the screen itself is built.</summary>
public sealed partial class DailyRewardsMenu : Singleton<DailyRewardsMenu>, IActivatedScreen
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("DailyRewardsMenu.Activated: the screen is a placeholder so far.");
    }
}
