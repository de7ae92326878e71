/*
 * Tests the client's connection, sign-in and first data against a real back end running in the
 * same process. HeadlessClient builds the whole game scene in a headless host and steps its
 * frames; ConnectionBackendTests gives each test a fresh back end, data folder and client. Stored
 * credentials and an enabled NetworkManager lead to a connection, an Authenticate answer, a
 * GetSelfInformation answer and then the game's refresh events. The tests follow that path mostly
 * by counting log lines. The connection is enabled either by SwitchOnConnection or, when a test
 * just steps frames, by the loading screen.
 */
using System.Runtime.CompilerServices;
using Misc;
using Network;
using Novira.Backend;
using Novira.Backend.Settings;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>
/// The whole client in a headless host. The engine clock is manual, but network traffic completes in real
/// time, so waiting for an answer steps frames (a bounded number) with a short real pause between them.
/// </summary>
internal sealed class HeadlessClient : IDisposable
{
    /// <summary>
    /// Turns an endless wait into a failed test. With a pause of at least 1 ms a frame, giving up
    /// takes 20 seconds or more of real time.
    /// </summary>
    private const int MaxFrames = 20_000;

    /// <param name="text">A text service, for screens whose layout depends on measured text.</param>
    /// <param name="utcNow">The calendar time at start.</param>
    /// <param name="audio">Where sound goes; silent when not given.</param>
    public HeadlessClient(string serverAddress, int serverPort, string? webApi, string connectionKey = ConnectionParameters.DefaultConnectionKey,
        Novira.Engine.Text.TextRenderer? text = null, DateTime? utcNow = null, Novira.Engine.Audio.AudioOutput? audio = null)
    {
        var options = new HeadlessHostOptions { App = GameIdentity.App(BackendSettings.ClientVersion), TextRenderer = text, Audio = audio };
        // The options are built again only when a time is given, so that without one the host's
        // own default for UtcNow stays in force.
        Host = new HeadlessHost(utcNow is { } now
            ? new HeadlessHostOptions { App = options.App, TextRenderer = text, UtcNow = now, Audio = audio }
            : options);
        // Set before the scene is built and any frame runs, so that requests made from then on
        // find the address.
        WebRequestManager.SetBaseAddress(Host, webApi is null ? null : new Uri(webApi));
        Settings = new ClientSettings { ServerAddress = serverAddress, ServerPort = serverPort, ConnectionKey = connectionKey };
        Game = GameScene.Build(Host, Settings);
        Network = Host.Scene.Find<NetworkManager>()!;
        Packets = Host.Scene.Find<PacketManager>()!;
    }

    public HeadlessHost Host { get; }
    public ClientSettings Settings { get; }
    public GameManager Game { get; }
    public NetworkManager Network { get; }
    public PacketManager Packets { get; }

    public PreferencesStore Preferences => Host.Preferences;

    public GameState State => Game.GetGameState();

    public bool IsConnected => Network.ServerPeer is not null;

    /// <summary>What the loading screen does once the version check passed.</summary>
    public void SwitchOnConnection() => Network.Enabled = true;

    /// <summary>Stores an account as a sign-in on this client's game server does.</summary>
    public void StoreCredentials(int userId, string token) => Game.StoreCredentials(userId, token);

    /// <summary>
    /// Counts lines that contain the text, over the client's whole life. A shorter text therefore
    /// catches more: the beginning of an Authenticate line matches accepted and refused answers
    /// alike.
    /// </summary>
    public int Count(string logText) => Host.MemoryLog.Lines.Count(l => l.Message.Contains(logText, StringComparison.Ordinal));

    /// <summary>
    /// The condition is checked before each frame, so one that already holds costs no frame. Its
    /// source text is captured by the compiler and names the wait in the failure message.
    /// </summary>
    public void StepUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        for (var frame = 0; frame < MaxFrames; frame++)
        {
            if (condition())
                return;
            Frame();
        }
        Assert.Fail($"still waiting for {what} after {MaxFrames} frames");
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of engine time, giving the network its moments.</summary>
    public void Run(double seconds)
    {
        // Rounds up, so a part of a frame still runs a whole one, and a wait of exactly
        // FrameDuration runs one frame.
        var frames = (int)Math.Ceiling(seconds / Host.FrameDuration);
        for (var i = 0; i < frames; i++)
            Frame();
    }

    /// <summary>
    /// StepUntil and Run both go through here for the real pause; calling Host.Step directly skips
    /// it and gives packets no time to arrive.
    /// </summary>
    private void Frame()
    {
        Host.Step();
        Thread.Sleep(1);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The client's connection against the real back end, started in-process on ephemeral loopback ports.</summary>
public sealed class ConnectionBackendTests : IAsyncLifetime
{
    /// <summary>
    /// These must match the client's log messages word for word, since the tests recognise events
    /// by them.
    /// </summary>
    private const string SignedIn = "[CLIENT] \"Authenticate\" answer (True) received.";
    private const string Refused = "[CLIENT] \"Authenticate\" answer (False) received.";
    private const string SelfAnswer = "[CLIENT] \"GetSelfInformation\" answer (True) received.";
    private const string Connected = "[CLIENT] Connected to the server.";

    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share a data folder, while a back
    /// end restarted within a test finds its accounts again.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "novira-connection-" + Guid.NewGuid().ToString("N"));
    private LocalBackend _backend = null!;
    private HeadlessClient _client = null!;

    public async Task InitializeAsync()
    {
        _backend = await StartBackend(udpPort: 0);
        // Port 0 lets the system choose, so the real port can be read only once the back end has
        // started.
        _client = new HeadlessClient("127.0.0.1", _backend.UdpPort, _backend.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, then the back end, and the folder last, because the back end
        // works in it until it is disposed.
        _client.Dispose();
        await _backend.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The UDP port is a parameter so that a restart can listen where the client already looks; the
    /// HTTP port is chosen anew on each start.
    /// </summary>
    private Task<LocalBackend> StartBackend(int udpPort) => LocalBackend.StartAsync(new LocalBackendOptions
    {
        DataDir = _folder,
        HttpPort = 0,
        UdpPort = udpPort,
        Console = TextWriter.Null,
    });

    private (int Id, string Token) NewAccount(string nickname, byte[]? avatar = null, int coins = 250)
    {
        // Writes the account straight into the back end's store, without a sign-up. The random
        // digits and the ten characters cut from a GUID keep accounts apart.
        var (account, token) = _backend.Context.Accounts.Create(
            "0912" + Random.Shared.Next(1_000_000, 9_999_999), "u" + Guid.NewGuid().ToString("N")[..10], nickname, coins, avatar,
            DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return (account.Id, token);
    }

    [Fact]
    public void StoredCredentialsSignInAndBringThePlayersDataThroughTheNotifications()
    {
        var avatar = ImageCodec.EncodePng(new RgbaImage(48, 32));
        var (id, token) = NewAccount("مهسا", avatar);
        _client.StoreCredentials(id, token);
        // All three handlers write to one list, so the order of the events is checked as well as
        // their arrival. They are attached before the first frame, so none can be missed.
        var heard = new List<string>();
        SelfInformation? self = null;
        Sprite? picture = null;
        _client.Game.OnRefreshSelfInformation += s => { heard.Add("self"); self = s; };
        _client.Game.OnRefreshGamesInformation += g => heard.Add($"games:{g.Length}");
        _client.Game.OnRefreshProfileImage += p => { heard.Add("picture"); picture = p; };

        // The loading screen switches the connection on once its options came, and hands it its info text.
        _client.StepUntil(() => _client.Network.Enabled);
        // The picture is the last of the three notifications, so once it is here the others can be
        // checked.
        _client.StepUntil(() => picture is not null);

        Assert.Equal(1, _client.Count(Connected));
        Assert.Equal(1, _client.Count(SignedIn));
        Assert.Equal(1, _client.Count(SelfAnswer));
        Assert.Equal(["self", "games:0", "picture"], heard);
        Assert.Equal((id, "مهسا", 250), (self!.Value.PlayerId, self.Value.Nickname, self.Value.Coins));
        Assert.Equal((48, 32), (picture!.Width, picture.Height));
        // The first answer names the player to the push client and lets the loading bar finish into the lobby.
        Assert.Equal(id.ToString(), _client.Game.Push.ExternalUserId);
        Assert.False(_client.Packets.FirstTime);
        _client.StepUntil(() => _client.State == GameState.MainMenu);
        Assert.Equal(NetworkManager.CheckingInformationText, _client.Host.Scene.Find<Label>("LoadingMenu/Status").Text);
    }

    [Fact]
    public void TheTokenStaysOutOfTheLogAndThePreferencesFileIsPrivate()
    {
        var (id, token) = NewAccount("رضا");
        _client.StoreCredentials(id, token);

        _client.SwitchOnConnection();
        _client.StepUntil(() => _client.Count(SelfAnswer) == 1);

        // Puts the preferences on disk before the file's mode is read.
        _client.Preferences.Flush();
        Assert.DoesNotContain(_client.Host.MemoryLog.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
        // Unix file modes are not supported on Windows, where reading one throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_client.Preferences.FilePath));
    }

    [Fact]
    public void WithoutCredentialsTheClientConnectsAndWaitsUntilSomeAreStored()
    {
        _client.SwitchOnConnection();
        _client.StepUntil(() => _client.IsConnected);
        // Five seconds of engine time in which a sign-in without credentials would have had its
        // chance to show.
        _client.Run(5);

        Assert.Equal(0, _client.Count("[CLIENT] \"Authenticate\""));

        var (id, token) = NewAccount("نگار");
        _client.StoreCredentials(id, token);
        _client.StepUntil(() => _client.Count(SelfAnswer) == 1);

        Assert.Equal(1, _client.Count(SignedIn));
        // Still a single connection: the stored credentials were picked up on the open one,
        // without reconnecting.
        Assert.Equal(1, _client.Count(Connected));
    }

    [Fact]
    public void ARefusedSignInForgetsTheCredentialsShowsTheStartScreenAndIsNotRepeated()
    {
        // The account exists and only the token is wrong, so the refusal is about the token.
        var (id, _) = NewAccount("بهرام");
        _client.StoreCredentials(id, "not-the-token");

        _client.SwitchOnConnection();
        _client.StepUntil(() => _client.Count(Refused) == 1);
        // A few more frames let the client act on the refusal after logging it.
        _client.Run(0.1);

        Assert.False(_client.Preferences.HasKey(GameManager.UserIdKey));
        Assert.False(_client.Preferences.HasKey(GameManager.TokenKey));
        Assert.Equal(GameState.StartMenu, _client.State);
        // A refused sign-in must not use up the first-time steps, which belong to the first
        // successful one.
        Assert.True(_client.Packets.FirstTime);

        // Long past the ten-second retry of an unanswered sign-in.
        _client.Run(25);
        Assert.Equal(1, _client.Count("[CLIENT] \"Authenticate\""));
        Assert.True(_client.IsConnected);
    }

    public static TheoryData<string?, bool, bool> CredentialServers => new()
    {
        // server the credentials were stored for (null = not recorded, as before it was), sent, kept after a refusal
        { "this", true, false },
        { null, true, true },
        { "game.example.org:7376", false, true },
    };

    /// <summary>
    /// Credentials belong to the game server that issued them: another server's are never sent nor forgotten (a
    /// settings file that breaks and falls back to the local back end must not sign the player out).
    /// </summary>
    [Theory]
    [MemberData(nameof(CredentialServers))]
    public void CredentialsAreSentOnlyToTheirOwnServerAndForgottenOnlyByIt(string? server, bool sent, bool kept)
    {
        var (id, _) = NewAccount("نگار");
        // Written key by key and not through StoreCredentials, so that the server entry can be
        // left out or name another server.
        _client.Preferences.SetInt(GameManager.UserIdKey, id);
        _client.Preferences.SetString(GameManager.TokenKey, "refused-token");
        if (server is not null)
            _client.Preferences.SetString(GameManager.CredentialsServerKey, server == "this" ? _client.Settings.BackendIdentity : server);

        _client.SwitchOnConnection();
        _client.StepUntil(() => _client.IsConnected);
        if (sent)
            _client.StepUntil(() => _client.Count(Refused) == 1);
        // Longer than the ten-second retry, so a repeated sign-in, or one that should not be sent
        // at all, would show in the count.
        _client.Run(12);

        Assert.Equal(sent ? 1 : 0, _client.Count("[CLIENT] \"Authenticate\""));
        Assert.Equal(kept, _client.Preferences.HasKey(GameManager.TokenKey));
        Assert.Equal(kept, _client.Preferences.HasKey(GameManager.UserIdKey));
    }

    [Fact]
    public void CredentialsAcceptedWithoutARecordedServerAreRecordedAsItsOwn()
    {
        var (id, token) = NewAccount("ژیلا");
        _client.Preferences.SetInt(GameManager.UserIdKey, id);
        _client.Preferences.SetString(GameManager.TokenKey, token);

        _client.SwitchOnConnection();
        _client.StepUntil(() => _client.Count(SignedIn) == 1);

        // Being accepted shows that the credentials belong to this server, so its identity is
        // recorded; a refusal without a record leaves them as they were.
        Assert.Equal(_client.Settings.BackendIdentity, _client.Preferences.GetString(GameManager.CredentialsServerKey));
    }

    [Fact]
    public async Task AfterTheBackEndRestartsTheClientReconnectsSignsInAndAsksAgain()
    {
        var (id, token) = NewAccount("کاوه");
        _client.StoreCredentials(id, token);
        _client.SwitchOnConnection();
        _client.StepUntil(() => _client.Count(SelfAnswer) == 1);
        // Read before the back end is disposed, because the new one has to open the same port for
        // the client to find it.
        var port = _backend.UdpPort;

        await _backend.DisposeAsync();
        // The client must notice the loss before the new back end starts, or there might be no
        // disconnection to count.
        _client.StepUntil(() => !_client.IsConnected);
        _backend = await StartBackend(port);
        // The second answer proves the whole path ran again: connect, sign in, ask. The account
        // and token still work because the data folder is the same.
        _client.StepUntil(() => _client.Count(SelfAnswer) == 2);

        Assert.Equal(1, _client.Count("[CLIENT] Disconnected from the server."));
        Assert.Equal(2, _client.Count(Connected));
        Assert.Equal(2, _client.Count(SignedIn));
        // The loading bar's first-time steps ran once only.
        Assert.False(_client.Packets.FirstTime);
    }

    private void SignIn(int coins)
    {
        var (id, token) = NewAccount("آرش", coins: coins);
        _client.StoreCredentials(id, token);
        // The loading screen checks the version with the back end's options, then switches the connection on:
        // switched on before, the player's data could arrive before the loading screen listens for it.
        _client.StepUntil(() => _client.Count(SelfAnswer) == 1 && _client.State == GameState.MainMenu);
    }

    [Fact]
    public void AMatchFoundOnTheServerOpensTheCategoryScreenAndComesBackUnpackedInThePlayersData()
    {
        // 500 coins are enough for a match; the test with 0 coins takes the other branch.
        SignIn(coins: 500);
        GameInformation[] games = [];
        // Attached after the sign-in, so the list is filled by the later request, which is made
        // once the match exists.
        _client.Game.OnRefreshGamesInformation += g => games = g;

        _client.Game.SetGameState(GameState.FindingGameMenu, false, true);
        _client.Packets.SendFindGameMessage();
        // One signed-in player is enough to reach the category screen; the test brings no second
        // client.
        _client.StepUntil(() => _client.State == GameState.ChooseMusicTypeMenu);
        _client.Packets.SendGetSelfInformationMessage();
        _client.StepUntil(() => games.Length == 1);

        // The match travels in packed form, and reading the state back shows that it was unpacked
        // intact.
        Assert.Equal(NoviraGameState.PlayerOneChooseMusicTypeForRoundOne, games[0].Data.ToJsonGameData().GameState);
        Assert.Equal(1, _client.Count("ChooseMusicTypeMenu.FillWithGameData"));
    }

    [Fact]
    public void APlayerWithoutTheCoinsForAMatchIsSentToTheShopPanel()
    {
        SignIn(coins: 0);

        _client.Game.SetGameState(GameState.FindingGameMenu, false, true);
        _client.Packets.SendFindGameMessage();
        _client.StepUntil(() => _client.Count("[CLIENT] \"FindGame\" answer (False) received.") == 1);
        // The answer is logged first; two more frames let the change of screen take effect.
        _client.Host.Step(2);

        Assert.Equal(GameState.NotEnoughCoinsMenu, _client.State);
    }

    [Fact]
    public void TheServerTurnsAwayAClientWithAnotherConnectionKey()
    {
        // Uses the same back end and addresses as the other client, so the key is the only
        // difference.
        using var stranger = new HeadlessClient("127.0.0.1", _backend.UdpPort, _backend.BaseUrl, connectionKey: "not-the-key");

        stranger.SwitchOnConnection();
        stranger.StepUntil(() => stranger.Count("[CLIENT] Disconnected from the server.") > 0);

        Assert.False(stranger.IsConnected);
        // A refusal is logged as a disconnection, with no connected line before it.
        Assert.Equal(0, stranger.Count(Connected));
    }

    [Fact]
    public void SendsWithoutAServerPeerAreDroppedQuietly()
    {
        _client.SwitchOnConnection();
        // A single frame without a pause starts the connection but leaves no peer yet, which is
        // the state the sends have to cope with.
        _client.Host.Step();

        var error = Record.Exception(() =>
        {
            _client.Packets.SendChatMessage(7, "سلام");
            _client.Packets.SendGetSelfInformationMessage();
        });

        Assert.Null(error);
        // Confirms that there was still no peer, so the sends really took the path without one.
        Assert.False(_client.IsConnected);
    }
}
