using Misc;

namespace Menus;

/// <summary>Confirms blocking or unblocking the opponent. A titled placeholder until the screen itself is built.</summary>
public sealed partial class BlockChatMenu : Singleton<BlockChatMenu>
{
    protected override void Awake() => BuildView();
}
