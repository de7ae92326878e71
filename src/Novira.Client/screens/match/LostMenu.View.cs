/*
 * Builds the lost-match view by handing its Node, texts and state to Placeholder.
 */
using Misc;

namespace Menus;

public sealed partial class LostMenu
{
    private void BuildView() => Placeholder.Build(Node, "باختی", "دفعه بعد حتما می‌بری", ScreenBackground.Unchanged, GameState.LostMenu);
}
