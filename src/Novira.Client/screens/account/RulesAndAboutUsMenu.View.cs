using Misc;

namespace Menus;

public sealed partial class RulesAndAboutUsMenu
{
    private void BuildView() => Placeholder.Build(Node, "قوانین و درباره ما", "راهنمای بازی", ScreenBackground.White, GameState.RulesAndAboutUsMenu);
}
