using Misc;

namespace Menus;

/// <summary>End-of-match panel when the player is not ahead. A titled placeholder until the screen itself is built.</summary>
public sealed partial class LostMenu : Singleton<LostMenu>
{
    protected override void Awake() => BuildView();
}
