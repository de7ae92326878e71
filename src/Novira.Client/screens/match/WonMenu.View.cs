/*
 * Builds the panel through Placeholder.Build from its title, description, background and game
 * state.
 */
using Misc;

namespace Menus;

public sealed partial class WonMenu
{
    private void BuildView() => Placeholder.Build(Node, "بردی!", "سکه و جام این بازی", ScreenBackground.Unchanged, GameState.WonMenu);
}
