using Misc;

namespace Menus;

/// <summary>Shown over the lobby when a new match cannot be paid for. A titled placeholder until the screen itself is built.</summary>
public sealed partial class NotEnoughCoinsMenu : Singleton<NotEnoughCoinsMenu>
{
    protected override void Awake() => BuildView();
}
