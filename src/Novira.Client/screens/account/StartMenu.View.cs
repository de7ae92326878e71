using Misc;

namespace Menus;

public sealed partial class StartMenu
{
    private void BuildView() => Placeholder.Build(Node, "خوش آمدی", "ورود و ثبت نام با شماره موبایل", ScreenBackground.Blue);
}
