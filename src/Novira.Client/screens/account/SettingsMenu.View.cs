using Misc;

namespace Menus;

public sealed partial class SettingsMenu
{
    private void BuildView() => Placeholder.Build(Node, "تنظیمات", "صدا، اعلان‌ها و حساب کاربری", ScreenBackground.White, GameState.SettingsMenu);
}
