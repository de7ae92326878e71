using Misc;

namespace Menus;

public sealed partial class DownloadMusicsMenu
{
    private void BuildView() => Placeholder.Build(Node, "آهنگ‌های این دست", "خواننده، نام آهنگ و نتیجه شما", ScreenBackground.Unchanged, GameState.DownloadMusics);
}
