/*
 * Runs a complete back end in the test process and gives tests short calls to create accounts,
 * connect, sign in and play rounds. StartAsync writes the content and optional settings into a new
 * folder, then BootAsync starts the back end and captures its game server; RestartAsync boots
 * again over the same folder. Time moves only through the manual clock, usually by AdvanceAsync.
 * The GameAnswers extensions send one request each, or two for a played round, and most return the
 * new GameInformation, which the test passes on to the next step.
 */
using System.Text.Json;
using Misc;
using Novira.Backend.Game;
using Novira.Backend.Settings;
using Novira.Backend.Storage;
using Novira.Backend.Time;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Tests;

/// <summary>A signed-in test player: its account and its own connection.</summary>
internal sealed record GamePlayer(int Id, string Token, GameTestClient Client);

/// <summary>
/// The whole back end on ephemeral loopback ports over a temporary data folder with a small catalogue,
/// on a manual clock. Restarting keeps the data folder.
/// </summary>
internal sealed class GameBackend : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2025, 3, 5, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Connections opened through ConnectAsync belong to this object, which disposes them on
    /// restart and at the end.
    /// </summary>
    private readonly List<GameTestClient> _clients = new();
    private readonly GameSettings? _settings;
    private readonly string _bindAddress;
    private readonly string? _sharedDatabase;

    /// <summary>Accounts made by every test back end: processes sharing a database never hand out one phone twice.</summary>
    private static int _accounts;

    private GameBackend(string root, GameSettings? settings, string bindAddress, GameBackend? sharing)
    {
        Root = root;
        _settings = settings;
        _bindAddress = bindAddress;
        Clock = sharing?.Clock ?? new ManualClock(Start);
        // Null without a sharing back end; BootAsync then asks TestDatabase for the connection.
        _sharedDatabase = sharing?.Backend.Context.Database.ConnectionString;
    }

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public ManualClock Clock { get; }
    public LocalBackend Backend { get; private set; } = null!;
    /// <summary>
    /// Assigned by the callback in BootAsync and replaced on each restart, so do not keep a copy
    /// across RestartAsync. The same goes for Backend and for Port, which may change.
    /// </summary>
    public GameServer Server { get; private set; } = null!;
    public int Port => Backend.UdpPort;
    public AccountStore Accounts => Backend.Context.Accounts;

    /// <param name="settings">The game server's settings; null = those of the back end, as it runs for real.</param>
    /// <param name="settingsFile">The text of the back end's settings.json, written before it starts.</param>
    /// <param name="sharing">Another process of the same game: this one runs on its PostgreSQL database and its clock.</param>
    public static async Task<GameBackend> StartAsync(GameSettings? settings = null, string bindAddress = "127.0.0.1", string? settingsFile = null, GameBackend? sharing = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "novira-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content"));
        WriteCatalogue(Path.Combine(root, "content", "catalog.json"));
        // The file has to be in place before BootAsync, because the back end reads its settings as
        // it starts.
        if (settingsFile is not null)
        {
            Directory.CreateDirectory(Path.Combine(root, "data"));
            File.WriteAllText(Path.Combine(root, "data", BackendSettings.FileName), settingsFile);
        }
        var backend = new GameBackend(root, settings, bindAddress, sharing);
        await backend.BootAsync();
        return backend;
    }

    /// <summary>
    /// Players made before the restart hold disposed clients afterwards. Their ids and tokens
    /// remain valid input for SignInAsync, which opens a new connection.
    /// </summary>
    public async Task RestartAsync()
    {
        foreach (var client in _clients) client.Dispose();
        _clients.Clear();
        await Backend.DisposeAsync();
        await BootAsync();
    }

    public void SetOption(string key, string value) => Backend.Context.Settings.Options[key] = value;

    public Account Account(int id) => Accounts.Get(id)!;

    /// <summary>
    /// Writes the account straight into the store, without the sign-up requests. The counter fills
    /// the phone number to seven digits: n = 7 gives 09120000007 and the user name player7.
    /// </summary>
    public (int Id, string Token) CreateAccount(int coins, string? nickname = null)
    {
        // The counter is shared by test classes that may run in parallel, so it must be
        // incremented atomically or two accounts could get the same phone.
        var n = Interlocked.Increment(ref _accounts);
        var (account, token) = Accounts.Create($"0912{n:D7}", $"player{n}", nickname ?? $"بازیکن {n}", coins, null, Clock.UnixNow());
        return (account.Id, token);
    }

    public async Task<GameTestClient> ConnectAsync()
    {
        var client = await GameTestClient.ConnectAsync(Port);
        _clients.Add(client);
        return client;
    }

    public async Task<GamePlayer> SignInAsync(int id, string token)
    {
        var client = await ConnectAsync();
        // A refused sign-in fails the test here, so a returned GamePlayer is signed in.
        Assert.True(await client.SignInAsync(id, token));
        return new GamePlayer(id, token, client);
    }

    public async Task<GamePlayer> NewPlayerAsync(int coins = 1000, string? nickname = null)
    {
        var (id, token) = CreateAccount(coins, nickname);
        return await SignInAsync(id, token);
    }

    /// <summary>Moves the clock and lets the server run what has become due.</summary>
    public async Task AdvanceAsync(TimeSpan by)
    {
        // The clock must move first: the tick runs what is due at the time it reads. Awaiting the
        // tick lets a test check the outcome right after this call.
        Clock.Advance(by);
        await Server.TickNowAsync();
    }

    /// <summary>
    /// The order matters: clients go first, then the back end that uses the database, then the
    /// database, and last the folder, whose files must be closed before they can be deleted.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        await Backend.DisposeAsync();
        TestDatabase.Drop(DataDir);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves a temporary folder behind.
        }
    }

    private async Task BootAsync()
    {
        // Port 0 lets the system choose free ports, so many back ends can run side by side. The
        // Services callback is the only place where Server is set. Each boot builds new game
        // settings, unless the test gave its own, and a new Random with the same seed, so a
        // restart begins the same random sequence again.
        Backend = await LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = DataDir,
            Postgres = _sharedDatabase ?? TestDatabase.PostgresFor(DataDir),
            ContentDir = Path.Combine(Root, "content"),
            HttpPort = 0,
            UdpPort = 0,
            BindAddress = _bindAddress,
            Clock = Clock,
            Console = TextWriter.Null,
            Services = [context => Server = GameFeatures.CreateServer(context, _settings ?? GameSettings.Of(context), new Random(5))],
        });
    }

    /// <summary>Four singers of five songs, three genres and three decades over them, one album too small to play.</summary>
    private static void WriteCatalogue(string path)
    {
        var singers = Enumerable.Range(1, 4).Select(s => new { id = s, name = $"خواننده {s}", image = $"images/singer_{s}.png" });
        // Song 3 of singer 2 gets id 203, genre 3 % 3 + 1 = 1 and decade (3 + 2) % 3 + 1 = 3.
        // Genre 1 ends up with four songs and genres 2 and 3 with eight each; the decades have
        // seven, six and seven. Album 1 holds the first song of each singer, four in all.
        var musics = Enumerable.Range(1, 4).SelectMany(s => Enumerable.Range(1, 5).Select(n => new
        {
            id = s * 100 + n,
            name = $"ترانه {s}-{n}",
            singer_id = s,
            album_id = n == 1 ? 1 : 0,
            genre_id = (n % 3) + 1,
            decade_id = ((n + s) % 3) + 1,
            top_ids = Array.Empty<int>(),
            file = $"clips/music_{s * 100 + n}.mp3",
            image = $"images/music_{s * 100 + n}.png",
            duration_seconds = 12.0,
        }));
        var catalogue = new
        {
            version = 1,
            singers,
            albums = new[] { new { id = 1, name = "آلبوم", singer_id = 1, image = "images/album_1.png" } },
            genres = Enumerable.Range(1, 3).Select(g => new { id = g, name = $"ژانر {g}", image = $"images/genre_{g}.png" }),
            decades = Enumerable.Range(1, 3).Select(d => new { id = d, name = $"دهه ۶{d}", image = $"images/decade_{d}.png" }),
            tops = Array.Empty<object>(),
            musics,
            banners = new { shop = "images/shopbanner.png", league = "images/leaguebanner.png" },
        };
        // Only the JSON is written. The clip and image paths in it name files that this method
        // does not create.
        File.WriteAllText(path, JsonSerializer.Serialize(catalogue));
    }
}

/// <summary>Reading match answers the way the client does.</summary>
internal static class GameAnswers
{
    /// <summary>
    /// Each call decompresses and parses the data again, so keep the result in a local when several
    /// fields are needed.
    /// </summary>
    public static JsonGameData Document(this GameInformation game) => Compression.Decompress(game.Data).ToJsonGameData();

    public static async Task<GameInformation> FindAsync(this GamePlayer player)
    {
        var answer = await player.Client.AskAsync<FindGameAnswerMessage>(new FindGameMessage());
        Assert.True(answer.Succeeded, $"find refused with {answer.Result}");
        return answer.GameInformation;
    }

    public static async Task<GameInformation> PickAsync(this GamePlayer player, GameInformation game, int choice = 0)
    {
        // Needs a game that waits for a category: otherwise ChoosingRoundIndex is null and Value
        // throws. The choice is a position, not an id: with ChoicesIds 4, 8, 15, choice 1 sends 8.
        var turn = game.Document().MusicTurns[game.Document().GameState.ChoosingRoundIndex()!.Value];
        var answer = await player.Client.AskAsync<PickTurnTypeAnswerMessage>(
            new PickTurnTypeMessage { GameId = game.GameId, Id = (short)turn.ChoicesIds[choice] });
        Assert.True(answer.Succeeded);
        return answer.GameInformation;
    }

    /// <summary>Starts and plays the current round with the first <paramref name="right"/> answers right.</summary>
    public static async Task<GameInformation> PlayAsync(this GamePlayer player, GameInformation game, int right)
    {
        var data = game.Document();
        // Throws when no round is ready to play, so pass the GameInformation from the latest
        // answer, not an older one.
        var turn = data.MusicTurns[data.GameState.PlayingRoundIndex()!.Value];
        // The turn is started before its answers are sent, and a refused start stops the test
        // here.
        Assert.True((await player.Client.AskAsync<StartTurnAnswerMessage>(new StartTurnMessage { GameId = game.GameId })).Succeeded);
        // A wrong answer is the next option, wrapping from 3 to 0, so it stays in range and never
        // hits the right one. With right = 2 and correct options 3, 0, 1, 2, 3 the answers are 3,
        // 0, 2, 3, 0.
        var answers = Enumerable.Range(0, 5).Select(k => k < right ? turn.CorrectOptions[k] : (short)((turn.CorrectOptions[k] + 1) % 4)).ToArray();
        var answer = await player.Client.AskAsync<PlayTurnAnswerMessage>(new PlayTurnMessage { GameId = game.GameId, Indexes = answers });
        Assert.True(answer.Succeeded);
        return answer.GameInformation;
    }

    public static async Task<GameInformation> GetGameAsync(this GamePlayer player, int gameId)
    {
        var answer = await player.Client.AskAsync<GetGameAnswerMessage>(new GetGameMessage { GameId = gameId, RequestId = 1 });
        Assert.True(answer.Succeeded);
        return answer.GameInformation;
    }

    /// <summary>
    /// Returns the answer as it came, without asserting success, unlike the helpers above.
    /// </summary>
    public static async Task<GetSelfInformationAnswerMessage> SelfAsync(this GamePlayer player) =>
        await player.Client.AskAsync<GetSelfInformationAnswerMessage>(new GetSelfInformationMessage());
}
