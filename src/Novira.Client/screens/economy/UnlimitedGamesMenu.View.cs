using Misc;

namespace Menus;

public sealed partial class UnlimitedGamesMenu
{
    private void BuildView() => Placeholder.Build(Node, "بازی نامحدود", "یک روز بازی بدون محدودیت", ScreenBackground.Unchanged, GameState.UnlimitedGamesMenu);
}
