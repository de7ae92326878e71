using Menus;
using Novira.Client.Platform;
using Novira.Engine;

namespace Misc;

/// <summary>
/// Builds the game's one scene: the managers, every screen (all hidden but the loading screen), the loading
/// overlay, the message panel and the toast, in drawing order.
/// </summary>
internal static class GameScene
{
    /// <summary>Full screens, drawn first; each is the only one shown while it is current.</summary>
    private static readonly (GameState State, Func<Node, Component> Add)[] _fullScreens =
    [
        (GameState.StartMenu, n => n.AddComponent<StartMenu>()),
        (GameState.PhoneNumberMenu, n => n.AddComponent<PhoneNumberMenu>()),
        (GameState.LoginRegisterMenu, n => n.AddComponent<LoginRegisterMenu>()),
        (GameState.VerificationNumberMenu, n => n.AddComponent<VerificationNumberMenu>()),
        (GameState.MainMenu, n => n.AddComponent<MainMenu>()),
        (GameState.ChooseMusicTypeMenu, n => n.AddComponent<ChooseMusicTypeMenu>()),
        (GameState.SettingsMenu, n => n.AddComponent<SettingsMenu>()),
        (GameState.ShopMenu, n => n.AddComponent<ShopMenu>()),
        (GameState.LeaderboardMenu, n => n.AddComponent<LeaderboardMenu>()),
        (GameState.FindingGameMenu, n => n.AddComponent<FindingGameMenu>()),
        (GameState.LoadingGameMenu, n => n.AddComponent<LoadingGameMenu>()),
        (GameState.GameMenu, n => n.AddComponent<GameMenu>()),
        (GameState.GameResultsMenu, n => n.AddComponent<GameResultsMenu>()),
        (GameState.ChallengedMenu, n => n.AddComponent<ChallengedMenu>()),
        (GameState.ChatMenu, n => n.AddComponent<ChatMenu>()),
        (GameState.RulesAndAboutUsMenu, n => n.AddComponent<RulesAndAboutUsMenu>()),
        (GameState.DailyRewardsMenu, n => n.AddComponent<DailyRewardsMenu>()),
    ];

    /// <summary>Panels drawn over the screen below them, later ones on top.</summary>
    private static readonly (GameState State, Func<Node, Component> Add)[] _overlays =
    [
        (GameState.NotEnoughCoinsMenu, n => n.AddComponent<NotEnoughCoinsMenu>()),
        (GameState.UnlimitedGamesMenu, n => n.AddComponent<UnlimitedGamesMenu>()),
        (GameState.BlockChatMenu, n => n.AddComponent<BlockChatMenu>()),
        (GameState.UnlimitedChatMenu, n => n.AddComponent<UnlimitedChatMenu>()),
        (GameState.DownloadMusics, n => n.AddComponent<DownloadMusicsMenu>()),
        (GameState.WonMenu, n => n.AddComponent<WonMenu>()),
        (GameState.LostMenu, n => n.AddComponent<LostMenu>()),
        (GameState.WonLeagueMenu, n => n.AddComponent<WonLeagueMenu>()),
        (GameState.CollectDailyRewardsMenu, n => n.AddComponent<CollectDailyRewardsMenu>()),
    ];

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
        var screens = new List<GameStateInfo>();

        // The loading bar keeps moving under the update panels, so its controller sits above its view root.
        var loading = new Node("Loading", screensRoot).AddComponent<LoadingMenu>();
        screens.Add(new GameStateInfo(GameState.LoadingMenu, loading.RootObject));
        Add(screensRoot, screens, _fullScreens);
        Add(screensRoot, screens, _overlays);
        // One controller for both update panels.
        var update = new Node("Update", screensRoot).AddComponent<UpdateMenu>();
        screens.Add(new GameStateInfo(GameState.OptionalUpdateMenu, update.OptionalUpdateView));
        screens.Add(new GameStateInfo(GameState.ForceUpdateMenu, update.ForceUpdateView));

        foreach (var info in screens)
            info.GameStateObject.SetActive(info.GameState == GameState.LoadingMenu);

        var loadingOverlay = scene.CreateNode("LoadingOverlay");
        loadingOverlay.AddComponent<LoadingOverlay>();
        loadingOverlay.SetActive(false);

        scene.CreateNode("SmallPopupMenu").AddComponent<SmallPopupMenu>();
        scene.CreateNode("PopupManager").AddComponent<PopupManager>();

        gameManager.Configure(settings ?? new ClientSettings(), screens, loadingOverlay);
        return gameManager;
    }

    private static void Add(Node parent, List<GameStateInfo> screens, (GameState State, Func<Node, Component> Add)[] entries)
    {
        foreach (var (state, add) in entries)
        {
            var node = new Node(state.ToString(), parent);
            add(node);
            screens.Add(new GameStateInfo(state, node));
        }
    }
}
