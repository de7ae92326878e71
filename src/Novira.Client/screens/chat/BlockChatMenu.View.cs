using Misc;

namespace Menus;

public sealed partial class BlockChatMenu
{
    private void BuildView() => Placeholder.Build(Node, "مسدود کردن", "گفتگو با این حریف مسدود شود؟", ScreenBackground.Unchanged, GameState.BlockChatMenu);
}
