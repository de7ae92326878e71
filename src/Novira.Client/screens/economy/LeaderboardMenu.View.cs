using Misc;

namespace Menus;

public sealed partial class LeaderboardMenu
{
    private void BuildView() => Placeholder.Build(Node, "جدول امتیازات", "برترین بازیکنان", ScreenBackground.White, GameState.LeaderboardMenu);
}
