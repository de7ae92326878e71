using Menus;
using Novira.Client.Platform;
using Novira.Engine;

namespace Misc;

/// <summary>
/// Builds the game's one scene: the managers, the popups and the toast first (so that every screen finds them
/// when it is created), then every screen of <see cref="ScreenTable"/> (all hidden but the loading screen).
/// Drawing follows the tree: screens, then the loading overlay, the message panel and the toast on top.
/// </summary>
internal static class GameScene
{
    /// <param name="settings">Addresses and keys; the defaults when null.</param>
    /// <param name="soundFolder">Where the clips are; null finds assets/sounds.</param>
    public static GameManager Build(Host host, ClientSettings? settings = null, string? soundFolder = null)
    {
        var scene = host.Scene;
        host.BackgroundColor = Theme.BlueBackground;

        // Managers draw nothing and stay active, so their sequences run whatever screen is shown.
        var managers = scene.CreateNode("Managers");
        new Node("AudioManager", managers).AddComponent(new AudioManager { SoundFolder = soundFolder });
        var gameManager = new Node("GameManager", managers).AddComponent<GameManager>();
        Network.ServerNodes.AddTo(managers);

        var screensRoot = scene.CreateNode("Screens");

        var loadingOverlay = scene.CreateNode("LoadingOverlay");
        loadingOverlay.AddComponent<LoadingOverlay>();
        loadingOverlay.SetActive(false);
        scene.CreateNode("SmallPopupMenu").AddComponent<SmallPopupMenu>();
        scene.CreateNode("PopupManager").AddComponent<PopupManager>();

        var screens = new List<ScreenEntry>(ScreenTable.Rows.Count);
        var controllers = new Dictionary<string, Component>(StringComparer.Ordinal);
        foreach (var row in ScreenTable.Rows)
        {
            if (!controllers.TryGetValue(row.Node, out var controller))
            {
                controller = row.Create(new Node(row.Node, screensRoot));
                controllers.Add(row.Node, controller);
            }
            var view = controller is IScreenViews views ? views.ViewOf(row.State) : controller.Node;
            screens.Add(new ScreenEntry(row, controller, view));
        }
        foreach (var screen in screens)
            screen.View.SetActive(screen.Row.State == GameState.LoadingMenu);

        gameManager.Configure(settings ?? new ClientSettings(), screens, loadingOverlay);
        return gameManager;
    }
}

/// <summary>A screen of the running scene: its row, its controller and the root object that shows it.</summary>
public sealed record ScreenEntry(ScreenRow Row, Component Controller, Node View)
{
    public GameStateInfo Info => new(Row.State, View);
}
