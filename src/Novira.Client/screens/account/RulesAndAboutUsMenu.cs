using Misc;

namespace Menus;

/// <summary>The rules and the about page. A titled placeholder until the screen itself is built.</summary>
public sealed partial class RulesAndAboutUsMenu : Singleton<RulesAndAboutUsMenu>
{
    protected override void Awake() => BuildView();
}
