using Misc;

namespace Menus;

public sealed partial class ChatMenu
{
    private void BuildView() => Placeholder.Build(Node, "گفتگو", "پیام‌های شما و حریف", ScreenBackground.White, GameState.ChatMenu);
}
