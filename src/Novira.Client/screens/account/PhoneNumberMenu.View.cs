using Misc;

namespace Menus;

public sealed partial class PhoneNumberMenu
{
    private void BuildView() => Placeholder.Build(Node, "ورود با شماره موبایل", "شماره موبایل خود را وارد کنید", ScreenBackground.Blue);
}
