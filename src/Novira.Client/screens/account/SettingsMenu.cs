using Misc;

namespace Menus;

/// <summary>Settings and profile: nickname, avatar, the four switches, support and sign-out. A titled placeholder until the screen itself is built.</summary>
public sealed partial class SettingsMenu : Singleton<SettingsMenu>, IActivatedScreen
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("SettingsMenu.Activated: the screen is a placeholder so far.");
    }
}
