using Misc;

namespace Menus;

public sealed partial class ShopMenu
{
    private void BuildView() => Placeholder.Build(Node, "فروشگاه", "بسته‌های سکه", ScreenBackground.White, GameState.ShopMenu);
}
