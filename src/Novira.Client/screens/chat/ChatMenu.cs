using Misc;

namespace Menus;

/// <summary>The conversation with one opponent. A titled placeholder until the screen itself is built.</summary>
public sealed partial class ChatMenu : Singleton<ChatMenu>
{
    protected override void Awake() => BuildView();
}
