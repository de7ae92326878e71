using Misc;

namespace Menus;

/// <summary>Welcome screen of a player who is not signed in. A titled placeholder until the screen itself is built.</summary>
public sealed partial class StartMenu : Singleton<StartMenu>
{
    protected override void Awake() => BuildView();
}
