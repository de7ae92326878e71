using Misc;

namespace Menus;

public sealed partial class DailyRewardsMenu
{
    private void BuildView() => Placeholder.Build(Node, "جایزه روزانه", "هر روز سر بزن و سکه بگیر", ScreenBackground.White, GameState.DailyRewardsMenu);
}
