using Misc;

namespace Menus;

public sealed partial class VerificationNumberMenu
{
    private void BuildView() => Placeholder.Build(Node, "کد فعال سازی", "کد ارسال شده را وارد کنید", ScreenBackground.Blue);
}
