using Misc;
using Novira.Engine;

namespace Menus;

public sealed partial class UpdateMenu
{
    private void BuildView()
    {
        _optionalUpdateView = new Node("OptionalUpdateMenu", Node);
        Placeholder.Build(_optionalUpdateView, "نسخه جدید", "نسخه تازه نویرا آماده است", ScreenBackground.Unchanged);
        _forceUpdateView = new Node("ForceUpdateMenu", Node);
        Placeholder.Build(_forceUpdateView, "به‌روزرسانی لازم است", "برای ادامه بازی نویرا را به‌روز کنید", ScreenBackground.Unchanged);
    }
}
