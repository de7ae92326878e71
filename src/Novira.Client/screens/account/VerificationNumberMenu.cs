using Misc;

namespace Menus;

/// <summary>Takes the four-character code sent by SMS, with a resend countdown. A titled placeholder until the screen itself is built.</summary>
public sealed partial class VerificationNumberMenu : Singleton<VerificationNumberMenu>
{
    protected override void Awake() => BuildView();

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        Log.Debug("VerificationNumberMenu.Activated: the screen is a placeholder so far.");
    }
}
