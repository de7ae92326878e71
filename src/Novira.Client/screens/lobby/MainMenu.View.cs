using Misc;

namespace Menus;

public sealed partial class MainMenu
{
    private void BuildView() =>
        Placeholder.Build(Node, "صفحه اصلی", "بازی‌های شما و حریف‌ها", ScreenBackground.White, GameState.MainMenu);
}
