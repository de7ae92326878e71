using Misc;

namespace Menus;

/// <summary>Collects one daily reward. A titled placeholder until the screen itself is built.</summary>
public sealed partial class CollectDailyRewardsMenu : Singleton<CollectDailyRewardsMenu>
{
    protected override void Awake() => BuildView();
}
