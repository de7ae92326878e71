using Misc;

namespace Menus;

public sealed partial class LoginRegisterMenu
{
    private void BuildView() => Placeholder.Build(Node, "ثبت نام", "ساخت حساب کاربری", ScreenBackground.Blue);
}
