using Misc;

namespace Menus;

public sealed partial class WonLeagueMenu
{
    private void BuildView() => Placeholder.Build(Node, "جایزه لیگ هفتگی", "تبریک! جایزه شما آماده است", ScreenBackground.Unchanged, GameState.WonLeagueMenu);
}
