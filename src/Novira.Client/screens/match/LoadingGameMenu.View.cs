using Misc;

namespace Menus;

public sealed partial class LoadingGameMenu
{
    private void BuildView() => Placeholder.Build(Node, "آماده شو", "آهنگ‌های این دست بارگیری می‌شوند", ScreenBackground.Blue, GameState.LoadingGameMenu);
}
