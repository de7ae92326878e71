using Misc;

namespace Menus;

public sealed partial class GameMenu
{
    private void BuildView() => Placeholder.Build(Node, "مسابقه", "پنج آهنگ، ده ثانیه برای هر پاسخ", ScreenBackground.Blue, GameState.GameMenu);
}
