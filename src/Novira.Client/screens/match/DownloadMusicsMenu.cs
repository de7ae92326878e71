using Misc;

namespace Menus;

/// <summary>The round review: the round's five clips with their results and download links. A titled placeholder until the screen itself is built.</summary>
public sealed partial class DownloadMusicsMenu : Singleton<DownloadMusicsMenu>
{
    protected override void Awake() => BuildView();
}
