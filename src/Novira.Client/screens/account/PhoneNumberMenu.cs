using Misc;

namespace Menus;

/// <summary>Takes the phone number that the sign-in code is sent to. A titled placeholder until the screen itself is built.</summary>
public sealed partial class PhoneNumberMenu : Singleton<PhoneNumberMenu>
{
    protected override void Awake() => BuildView();
}
