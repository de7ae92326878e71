using Misc;

namespace Menus;

public sealed partial class NotEnoughCoinsMenu
{
    private void BuildView() => Placeholder.Build(Node, "سکه کافی نداری", "از فروشگاه سکه بخر", ScreenBackground.Unchanged, GameState.NotEnoughCoinsMenu);
}
