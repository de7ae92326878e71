using Misc;

namespace Menus;

public sealed partial class ChooseMusicTypeMenu
{
    private void BuildView() => Placeholder.Build(Node, "انتخاب موضوع", "یکی از سه موضوع را انتخاب کنید", ScreenBackground.Blue, GameState.ChooseMusicTypeMenu);
}
