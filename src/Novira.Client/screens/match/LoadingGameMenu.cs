using Misc;

namespace Menus;

/// <summary>Downloads the round's five clips and counts down before the round. A titled placeholder until the screen itself is built.</summary>
public sealed partial class LoadingGameMenu : Singleton<LoadingGameMenu>
{
    protected override void Awake() => BuildView();
}
