using Misc;

namespace Menus;

public sealed partial class FindingGameMenu
{
    private void BuildView() => Placeholder.Build(Node, "در جستجوی حریف", "چند لحظه صبر کنید", ScreenBackground.Blue, GameState.FindingGameMenu);
}
