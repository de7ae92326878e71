using Misc;

namespace Menus;

/// <summary>Shown while the server looks for an opponent. A titled placeholder until the screen itself is built.</summary>
public sealed partial class FindingGameMenu : Singleton<FindingGameMenu>
{
    protected override void Awake() => BuildView();
}
