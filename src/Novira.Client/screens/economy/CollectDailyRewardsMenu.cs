using Misc;

namespace Menus;

/// <summary>Collects one daily reward. A titled placeholder until the screen itself is built.</summary>
public sealed partial class CollectDailyRewardsMenu : Singleton<CollectDailyRewardsMenu>, IDailyRewardScreen
{
    protected override void Awake() => BuildView();

    /// <summary>The server's answer to collecting the reward. Placeholder until the screen is built: logs the call.</summary>
    public void OnAnswerReceived(bool succeeded)
    {
        Log.Debug($"CollectDailyRewardsMenu.OnAnswerReceived({succeeded}): the screen is a placeholder so far.");
    }
}
