using Misc;

namespace Menus;

public sealed partial class ChallengedMenu
{
    private void BuildView() => Placeholder.Build(Node, "به چالش دعوت شدی", "حریف منتظر توست", ScreenBackground.Blue, GameState.ChallengedMenu);
}
