using Misc;
using Novira.Engine;

namespace Menus;

/// <summary>
/// The first screen: the splash with the logo and the progress bar. It lives on an always-active node so that
/// the bar keeps moving while another screen is drawn over it. The start-up work (options, version check,
/// connection) is not built yet; the bar idles.
/// </summary>
public sealed partial class LoadingMenu : Singleton<LoadingMenu>
{
    private Node _rootObject = null!;

    /// <summary>The screen's view root, registered for <see cref="GameState.LoadingMenu"/>.</summary>
    internal Node RootObject => _rootObject;

    protected override void Awake() => BuildView();

    protected override void Update()
    {
        if (_rootObject.ActiveInHierarchy)
            AnimateView((float)Time.TotalTime);
    }
}
