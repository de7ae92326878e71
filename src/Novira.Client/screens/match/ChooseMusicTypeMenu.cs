using Misc;

namespace Menus;

/// <summary>The chooser picks the coming round's category among three offered ones. A titled placeholder until the screen itself is built.</summary>
public sealed partial class ChooseMusicTypeMenu : Singleton<ChooseMusicTypeMenu>
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence before the screen is switched on.</summary>
    public void Pre()
    {
        Log.Debug("ChooseMusicTypeMenu.Pre: the screen is a placeholder so far.");
    }

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("ChooseMusicTypeMenu.Activated: the screen is a placeholder so far.");
    }
}
