using Misc;

namespace Menus;

/// <summary>Offers the one-day pass for unlimited chat. A titled placeholder until the screen itself is built.</summary>
public sealed partial class UnlimitedChatMenu : Singleton<UnlimitedChatMenu>, IActivatedScreen
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the panel is shown.</summary>
    public void Activated()
    {
        Log.Debug("UnlimitedChatMenu.Activated: the screen is a placeholder so far.");
    }
}
