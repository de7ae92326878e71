using Misc;

namespace Menus;

public sealed partial class UnlimitedChatMenu
{
    private void BuildView() => Placeholder.Build(Node, "چت نامحدود", "یک روز گفتگوی بدون محدودیت", ScreenBackground.Unchanged, GameState.UnlimitedChatMenu);
}
