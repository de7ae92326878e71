using Misc;

namespace Menus;

public sealed partial class CollectDailyRewardsMenu
{
    private void BuildView() => Placeholder.Build(Node, "دریافت جایزه", "جایزه امروز شما", ScreenBackground.Unchanged, GameState.CollectDailyRewardsMenu);
}
