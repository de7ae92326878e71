using Misc;

namespace Menus;

public sealed partial class GameResultsMenu
{
    private void BuildView() => Placeholder.Build(Node, "نتیجه بازی", "امتیاز دست‌ها", ScreenBackground.Blue, GameState.GameResultsMenu);
}
