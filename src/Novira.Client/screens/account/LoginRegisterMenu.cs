using Misc;

namespace Menus;

/// <summary>Creates the account of a new phone number: nickname, user name and avatar. A titled placeholder until the screen itself is built.</summary>
public sealed partial class LoginRegisterMenu : Singleton<LoginRegisterMenu>
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("LoginRegisterMenu.Activated: the screen is a placeholder so far.");
    }
}
