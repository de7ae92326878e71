using System.Runtime.CompilerServices;
using Menus;
using Misc;
using Network;
using Novira.Backend;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;

namespace Novira.Client.Tests;

/// <summary>
/// The whole client on a headless host, pointed at a web API (and optionally a game server) on loopback.
/// Real traffic completes in real time, so waiting means stepping frames, a bounded number of them.
/// </summary>
internal sealed class GameClient : IDisposable
{
    private const int MaxFrames = 20_000;
    private readonly List<GameState> _visited = [];

    public GameClient(string webAddress, string? dataFolder = null, string serverAddress = "", int serverPort = 7376,
        string version = "1.4.0")
    {
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            DataFolder = dataFolder,
            App = GameIdentity.App(version),
        });
        WebRequestManager.SetBaseAddress(Host, new Uri(webAddress));
        var settings = new ClientSettings { ServerAddress = serverAddress, ServerPort = serverPort };
        Game = GameScene.Build(Host, settings);
        Step();
    }

    public HeadlessHost Host { get; }

    public GameManager Game { get; }

    public GameState State => Game.GetGameState();

    /// <summary>Every state the game was in, in order, each once per stay (sampled every frame).</summary>
    public IReadOnlyList<GameState> Visited => _visited;

    public LoadingMenu Loading => Singleton<LoadingMenu>.Instance!;

    public T Screen<T>() where T : Component => Host.Scene.Find<T>()!;

    /// <summary>What the player sees, found by name (see <see cref="SceneQueries"/>).</summary>
    public T Find<T>(string names) where T : class => Host.Scene.Find<T>(names);

    public Node Named(string names) => Host.Scene.Named(names);

    /// <summary>The text of the toast at the bottom ("" when none was shown yet).</summary>
    public string PopupText => Find<Label>("PopupManager/Text").Text;

    /// <summary>The loading screen's line under the logo.</summary>
    public Label LoadingStatus => Find<Label>("LoadingMenu/Status");

    public Image LoadingFill => Find<Image>("LoadingMenu/ProgressFill");

    /// <summary>How far the loading bar is filled, in percent.</summary>
    public int LoadingBar => (int)MathF.Round(LoadingFill.FillAmount * 100);

    public bool LoadingOverlayShown => Host.Scene.FindNode("LoadingOverlay")!.ActiveSelf;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            if (_visited.Count == 0 || _visited[^1] != State)
                _visited.Add(State);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails the test when it never does.</summary>
    public void StepUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        for (var frame = 0; frame < MaxFrames; frame++)
        {
            if (condition())
                return;
            Step();
            // Give the exchange on the thread pool a moment; the frame itself never waits for it.
            Thread.Sleep(1);
        }
        Assert.Fail($"Never happened: {what} (state {State}, popup '{PopupText}')");
    }

    /// <summary>
    /// Steps frames that take no game time until <paramref name="condition"/> holds: an exchange that is slow in
    /// real time then leaves the screen's timers where they were.
    /// </summary>
    public void StepUntilWithoutTime(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        var frameDuration = Host.FrameDuration;
        Host.FrameDuration = 0;
        try
        {
            StepUntil(condition, what);
        }
        finally
        {
            Host.FrameDuration = frameDuration;
        }
    }

    /// <summary>Taps a node as a player would, and lets the tap be handled.</summary>
    public void Tap(Node node)
    {
        Host.Click(node);
        Step();
    }

    public void Tap(Component component) => Tap(component.Node);

    /// <summary>Taps the field and types into it.</summary>
    public void Type(InputField field, string text)
    {
        Tap(field);
        Host.TypeText(text);
        Step();
    }

    /// <summary>Taps somewhere harmless, which ends the editing of a focused field.</summary>
    public void TapAway()
    {
        Host.Click(new System.Numerics.Vector2(540, 1880));
        Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A local back end with its game server, in-process on free loopback ports.</summary>
internal sealed class TestBackend : IAsyncDisposable
{
    private TestBackend(string folder, LocalBackend backend)
    {
        Folder = folder;
        Backend = backend;
    }

    public string Folder { get; }

    public LocalBackend Backend { get; }

    public static async Task<TestBackend> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "novira-signin-backend-" + Guid.NewGuid().ToString("N"));
        var backend = await LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = folder,
            HttpPort = 0,
            UdpPort = 0,
            Console = TextWriter.Null,
        });
        return new TestBackend(folder, backend);
    }

    public GameClient Client(string? dataFolder = null) =>
        new(Backend.BaseUrl, dataFolder, "127.0.0.1", Backend.UdpPort);

    /// <summary>The last code the back end "sent" to this number.</summary>
    public string LastSmsCode(string phone) =>
        File.ReadAllLines(Path.Combine(Folder, "sms.log")).Last(l => l.StartsWith($"SMS {phone} ", StringComparison.Ordinal)).Split(' ')[2];

    public async ValueTask DisposeAsync()
    {
        await Backend.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>
/// A player's road from the first screen to the lobby, on the whole client and the real back end: sign-up with
/// the code from the SMS log, registration with an avatar, the credentials kept for the next start.
/// </summary>
public sealed class StartupTests : IAsyncLifetime
{
    private readonly string _clientFolder = Path.Combine(Path.GetTempPath(), "novira-signin-client-" + Guid.NewGuid().ToString("N"));
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        if (Directory.Exists(_clientFolder))
            Directory.Delete(_clientFolder, recursive: true);
    }

    [Fact]
    public void ANewPlayerSignsUpRegistersAndReachesTheLobbyThenARestartGoesStraightThere()
    {
        const string phone = "09123334455";
        var avatar = Path.Combine(_clientFolder, "my picture.png");
        Directory.CreateDirectory(_clientFolder);
        File.WriteAllBytes(avatar, ImageCodec.EncodePng(new RgbaImage(120, 80)));

        using (var client = _backend.Client(_clientFolder))
        {
            client.StepUntil(() => client.State == GameState.StartMenu);
            client.Tap(client.Host.Scene.FindNode("Screens/StartMenu/Content/LoginRegisterButton")!);
            Assert.Equal(GameState.PhoneNumberMenu, client.State);

            SubmitPhoneNumber(client, phone);
            SubmitCode(client, _backend.LastSmsCode(phone));
            client.StepUntil(() => client.State == GameState.LoginRegisterMenu);

            client.Type(client.Find<InputField>("LoginRegisterMenu/Nickname"), "سارا");
            client.Type(client.Find<InputField>("LoginRegisterMenu/Username"), "sara_1");
            client.TapAway();
            client.StepUntil(() => client.Named("LoginRegisterMenu/Username/Valid").ActiveSelf);
            client.Tap(client.Host.Scene.FindNode("Screens/LoginRegisterMenu/Content/Avatar")!);
            client.Host.DropFiles(avatar);
            client.StepUntil(() => client.Named("LoginRegisterMenu/ProfileImage").ActiveSelf);
            client.Tap(client.Find<Button>("LoginRegisterMenu/SubmitButton"));

            client.StepUntil(() => client.State == GameState.MainMenu && !client.LoadingOverlayShown);
            client.StepUntil(() => client.Find<Label>("MainMenu/Header/Nickname").Text == "سارا");
            Assert.Equal("200", client.Find<Label>("MainMenu/Coins/Count").Text);

            var userId = client.Host.Preferences.GetInt(GameManager.UserIdKey);
            var account = _backend.Backend.Context.Accounts.Get(userId)!;
            Assert.Equal(("سارا", "sara_1", phone, true), (account.Nickname, account.Username, account.Phone, account.HasAvatar));
            Assert.NotNull(_backend.Backend.Context.Accounts.Authenticate(userId, client.Host.Preferences.GetString(GameManager.TokenKey)));
        }

        using var again = _backend.Client(_clientFolder);
        again.StepUntil(() => again.State == GameState.MainMenu);
        Assert.Equal([GameState.LoadingMenu, GameState.MainMenu], again.Visited);
        Assert.Equal(100, again.LoadingBar);
    }

    [Fact]
    public void AnExistingAccountSignsInOnTheCodeScreenWithoutRegistering()
    {
        const string phone = "09127778899";
        var (existing, _) = _backend.Backend.Context.Accounts.Create(phone, "old_hand", "کاوه", 0, null,
            DateTimeOffset.UtcNow.ToUnixTimeSeconds());

        using var client = _backend.Client(_clientFolder);
        client.StepUntil(() => client.State == GameState.StartMenu);
        client.Game.SetGameState(GameState.PhoneNumberMenu);
        client.Step(2);
        SubmitPhoneNumber(client, phone);
        SubmitCode(client, _backend.LastSmsCode(phone));

        client.StepUntil(() => client.State == GameState.MainMenu);
        Assert.DoesNotContain(GameState.LoginRegisterMenu, client.Visited);
        Assert.Equal(existing.Id, client.Host.Preferences.GetInt(GameManager.UserIdKey));
        client.StepUntil(() => client.Find<Label>("MainMenu/Header/Nickname").Text == "کاوه");
    }

    [Theory]
    [InlineData(GameState.ShopMenu)]
    [InlineData(GameState.StartMenu)]
    [InlineData(GameState.LoadingMenu)]
    public void AScreenJumpedToAtStartStaysWhenTheSignedInPlayersDataArrives(GameState state)
    {
        var (account, token) = _backend.Backend.Context.Accounts.Create("09121112233", "jumper", "پرش", 0, null,
            DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        using (var before = _backend.Client(_clientFolder))
            before.Game.StoreCredentials(account.Id, token);

        using var client = _backend.Client(_clientFolder);
        client.Loading.JumpTo(state);
        client.StepUntil(() => client.Find<Label>("MainMenu/Header/Nickname").Text == "پرش");
        client.StepUntil(() => client.LoadingBar == 100);
        client.Host.Advance(2);

        Assert.Equal(state, client.State);
        Assert.DoesNotContain(GameState.MainMenu, client.Visited);
    }

    [Fact]
    public void ASignInAfterAJumpOpensTheLobbyAsUsual()
    {
        const string phone = "09124445566";
        _backend.Backend.Context.Accounts.Create(phone, "late_comer", "آرش", 0, null, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

        using var client = _backend.Client(_clientFolder);
        client.Loading.JumpTo(GameState.PhoneNumberMenu);
        client.Step(2);
        SubmitPhoneNumber(client, phone);
        SubmitCode(client, _backend.LastSmsCode(phone));

        client.StepUntil(() => client.State == GameState.MainMenu);
    }

    private static void SubmitPhoneNumber(GameClient client, string phone)
    {
        client.Type(client.Find<InputField>("PhoneNumberMenu/PhoneNumber"), phone);
        client.Tap(client.Find<Button>("PhoneNumberMenu/SubmitButton"));
        client.StepUntil(() => client.State == GameState.VerificationNumberMenu);
        Assert.Equal(phone, client.Find<Label>("VerificationNumberMenu/PhoneNumber").Text);
    }

    private static void SubmitCode(GameClient client, string code)
    {
        client.Type(client.Find<InputField>("VerificationNumberMenu/CodeInput"), code);
        client.Tap(client.Find<Button>("VerificationNumberMenu/SubmitButton"));
        client.StepUntil(() => !client.LoadingOverlayShown);
    }
}
