using Misc;

namespace Menus;

/// <summary>End-of-match panel when the player is ahead. A titled placeholder until the screen itself is built.</summary>
public sealed partial class WonMenu : Singleton<WonMenu>
{
    protected override void Awake() => BuildView();
}
