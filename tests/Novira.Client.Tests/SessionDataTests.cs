/*
 * Feeds answer messages straight into a GameManager built on a headless host, then reads back what
 * it stored, which events it raised and which screen it opened. Match and Answer build that input,
 * with Me as the signed-in player and the match state packed as compressed JSON. The constructor
 * builds the scene, runs one frame and clears the in-memory log, so what a test finds there was
 * written after start-up. Screen changes are read after a few stepped frames. The picture tests
 * also start a local back end in a temporary folder and step in real time until its answer has
 * been handled.
 */
using Misc;
using Network;
using Novira.Backend;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>The player's session data in the game manager, fed the way the answer handlers feed it.</summary>
public sealed class SessionDataTests : IDisposable
{
    private const int Me = 10;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case gets its own host and
    /// manager, and Dispose ends them with it.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GameManager _game;

    public SessionDataTests()
    {
        _game = GameScene.Build(_host, new ClientSettings());
        _host.Step();
        // Has to follow the first frame: start-up entries left in the log could satisfy Called
        // without the test having caused them.
        _host.MemoryLog.Clear();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Packs the state the way the manager expects to receive it, as JSON and then compressed. The
    /// turn time is fixed, so the document does not depend on the clock. Whoever is passed as `one`
    /// is the player who opened the match.
    /// </summary>
    private static GameInformation Match(int gameId, int one, int two, string oneName, string twoName,
        NoviraGameState state = NoviraGameState.PlayerTwoPlayRoundOne) => new()
    {
        GameId = gameId,
        ParticipantOne = one,
        ParticipantTwo = two,
        ParticipantOneNickname = oneName,
        ParticipantTwoNickname = twoName,
        Data = Compression.Compress(new JsonGameData { GameState = state, LastTurnTime = DateTimeOffset.UnixEpoch }.ToJson()),
    };

    /// <summary>
    /// Called without matches it carries an empty array, not null. Several tests use that form to
    /// tell the manager who the player is (id 10) without teaching it an opponent's name.
    /// </summary>
    private static GetSelfInformationAnswerMessage Answer(params GameInformation[] games) => new()
    {
        Succeeded = true,
        Information = new SelfInformation { PlayerId = Me, Username = "me", Nickname = "من", DailyRewardsData = "" },
        GamesInformations = games,
    };

    /// <summary>
    /// Depends on screens writing their fill calls to the log as text, so the strings in
    /// FoundMatches must change together with that text.
    /// </summary>
    private bool Called(string operation) => _host.MemoryLog.Contains(operation);

    [Fact]
    public void ARefreshKeepsTheOpponentsNamesAndUnpacksEveryDocument()
    {
        // Covers the player in the first seat, the player in the second seat, and a match whose
        // second seat is still empty (id 0).
        var answer = Answer(
            Match(1, Me, 20, "من", "سارا"),
            Match(2, 30, Me, "علی", "من"),
            Match(3, Me, 0, "من", ""));
        GameInformation[]? games = null;
        _game.OnRefreshGamesInformation += g => games = g;

        _game.RefreshSelfInformation(answer);

        // Id 0 is the empty seat and 99 was in no match; asking for either must neither throw nor
        // give null.
        Assert.Equal(("سارا", "علی", "", ""), (_game.GetUserNickname(20), _game.GetUserNickname(30), _game.GetUserNickname(0), _game.GetUserNickname(99)));
        // ToJsonGameData reads these entries without Decompress, so the manager must have unpacked
        // them before raising the event.
        Assert.All(games!, g => Assert.Equal(NoviraGameState.PlayerTwoPlayRoundOne, g.Data.ToJsonGameData().GameState));
        // The handler's answer object is reused for the next arrival: the kept list must be the manager's own.
        Assert.Equal(NoviraGameState.PlayerTwoPlayRoundOne, Compression.Decompress(answer.GamesInformations[0].Data).ToJsonGameData().GameState);
    }

    [Fact]
    public void NamesAreOverwrittenByLaterRefreshesButNeverForgotten()
    {
        _game.RefreshSelfInformation(Answer(Match(1, Me, 20, "من", "سارا"), Match(2, 30, Me, "علی", "من")));
        // The second answer renames player 20 and leaves out the match with player 30, so one name
        // is replaced while the other has to survive from the first answer.
        _game.RefreshSelfInformation(Answer(Match(1, Me, 20, "من", "سارا جان")));

        Assert.Equal(("سارا جان", "علی"), (_game.GetUserNickname(20), _game.GetUserNickname(30)));
    }

    [Fact]
    public void AMatchJoinedOrOpenedTeachesItsOpponentsNameBeforeTheNextRefresh()
    {
        // With no matches in this answer, the two names can come only from the calls below. The
        // opponent sits in the first seat in match 7 and in the second in match 8.
        _game.RefreshSelfInformation(Answer());

        _game.ProcessFindGameResult(Match(7, 40, Me, "پویا", "من"));
        _game.DisplayGameResults(Match(8, Me, 50, "من", "نیلوفر"));

        Assert.Equal(("پویا", "نیلوفر"), (_game.GetUserNickname(40), _game.GetUserNickname(50)));
    }

    [Fact]
    public void SubscribersHearTheRefreshInTheOrderTheySubscribed()
    {
        // Both events write to one list, which also pins their order to each other: the two
        // self-information handlers run before the games handler.
        var heard = new List<string>();
        _game.OnRefreshSelfInformation += s => heard.Add($"first:{s.PlayerId}");
        _game.OnRefreshSelfInformation += s => heard.Add($"second:{s.PlayerId}");
        _game.OnRefreshGamesInformation += g => heard.Add($"games:{g.Length}");

        _game.RefreshSelfInformation(Answer(Match(1, Me, 20, "من", "سارا")));

        Assert.Equal(["first:10", "second:10", "games:1"], heard);
    }

    /// <summary>
    /// Neither column decides alone. In PlayerTwoPlayRoundOne the opener gets GameResultsMenu and
    /// the other player ChallengedMenu; in the music choice state the opener gets
    /// ChooseMusicTypeMenu and the other player GameResultsMenu.
    /// </summary>
    public static TheoryData<bool, NoviraGameState, GameState, string> FoundMatches => new()
    {
        // the player opened it, its state, the screen it opens on, the fill call
        { true, NoviraGameState.PlayerOneChooseMusicTypeForRoundOne, GameState.ChooseMusicTypeMenu, "ChooseMusicTypeMenu.FillWithGameData(7, PlayerOneChooseMusicTypeForRoundOne)" },
        { true, NoviraGameState.PlayerTwoPlayRoundOne, GameState.GameResultsMenu, "GameResultsMenu.FillWithGameInformation(7, PlayerTwoPlayRoundOne)" },
        { false, NoviraGameState.PlayerOneChooseMusicTypeForRoundOne, GameState.GameResultsMenu, "GameResultsMenu.FillWithGameInformation(7, PlayerOneChooseMusicTypeForRoundOne)" },
        { false, NoviraGameState.PlayerTwoPlayRoundOne, GameState.ChallengedMenu, "ChallengedMenu.FillWithGameInformation(7, PlayerTwoPlayRoundOne)" },
        { false, NoviraGameState.PlayerOnePlayRoundOne, GameState.GameResultsMenu, "GameResultsMenu.FillWithGameInformation(7, PlayerOnePlayRoundOne)" },
    };

    [Theory]
    [MemberData(nameof(FoundMatches))]
    public void AFoundMatchOpensTheScreenItsParticipantAndStateCallFor(bool openedIt, NoviraGameState state, GameState screen, string fill)
    {
        _game.RefreshSelfInformation(Answer());
        // The manager is not told who opened the match; it has to work that out from the seats.
        // Player 10 is therefore put first with an empty second seat, or second behind player 40.
        var match = openedIt ? Match(7, Me, 0, "من", "", state) : Match(7, 40, Me, "پویا", "من", state);

        _game.ProcessFindGameResult(match);
        _host.Step(2);

        Assert.Equal(screen, _game.GetGameState());
        // The right state alone would not show that the screen received this match, so the logged
        // fill call is checked for its id and state as well.
        Assert.True(Called(fill), $"no {fill}");
    }

    public static TheoryData<GameState> PresenceScreens => new()
    {
        GameState.GameResultsMenu,
        GameState.ChallengedMenu,
        GameState.ShopMenu,
        GameState.LeaderboardMenu,
    };

    [Theory]
    [MemberData(nameof(PresenceScreens))]
    public void PresenceIsStoredAndPassedOnlyToAScreenThatShowsIt(GameState shown)
    {
        _game.RefreshSelfInformation(Answer());
        var match = Match(7, 3, Me, "پویا", "من");
        var data = Compression.Decompress(match.Data).ToJsonGameData();
        GameState[] matchScreens = [GameState.GameResultsMenu, GameState.ChallengedMenu];
        // Both match screens get the same opponent, player 3, before either is shown. A dot
        // missing on the hidden one is then due to its being hidden, not to its having no match.
        foreach (var matchScreen in matchScreens)
            _game.Screen<IMatchScreen>(matchScreen)!.FillWithGameInformation(match, data);
        // Before the first list arrives the answer is null, which keeps "not heard yet" apart from
        // "nobody online".
        Assert.Null(_game.GetOnlinePlayers());
        _game.SetGameState(shown, false, true);
        _host.Step(2);

        // Player 3 is the opponent of match 7, so this list says that the opponent is online.
        _game.NotifyOnlineListChange([3, 4]);

        Assert.Equal([3, 4], _game.GetOnlinePlayers()!);
        // The opponent's presence dot comes up on the match screen shown, and only there.
        Assert.Equal(matchScreens.Select(s => s == shown), matchScreens.Select(s =>
            _host.Scene.Named("Screens/" + s + "/Presence").ActiveSelf));
    }

    /// <summary>
    /// Null means the key is not written at all, while 0 is written and must still count as no
    /// account.
    /// </summary>
    public static TheoryData<int?, string?, bool> StoredCredentials => new()
    {
        { null, null, false },
        { 5, null, false },
        { null, "token", false },
        { 0, "token", false },
        { 5, "", false },
        { 5, "token", true },
    };

    [Theory]
    [MemberData(nameof(StoredCredentials))]
    public void CredentialsCountOnlyWithBothAnAccountIdAndAToken(int? userId, string? token, bool authenticated)
    {
        // The pattern matches any number, 0 included, so a stored 0 and a missing key are tested
        // as different cases.
        if (userId is { } id)
            _host.Preferences.SetInt(GameManager.UserIdKey, id);
        if (token is not null)
            _host.Preferences.SetString(GameManager.TokenKey, token);

        Assert.Equal(authenticated, _game.IsAuthenticated(out var data));
        // The out value is filled even when the answer is false: with id 5 and no token it still
        // carries the 5.
        Assert.Equal((userId ?? 0, token ?? ""), (data.UserId, data.Token));
    }

    [Fact]
    public void TheServiceClientsStartWithTheirSettings()
    {
        // Nothing is called first: the build and the first frame in the constructor must already
        // have started both clients.
        Assert.True(_game.Push.Started);
        Assert.Equal(("5f3e91a2-7b4c-4d08-9e6a-21c7f0b8d3e4", "", PushNotificationClient.FocusDisplay.Notification),
            (_game.Push.AppId, _game.Push.SubscriptionId, _game.Push.InFocus));
        var analytics = _game.Analytics!;
        Assert.Equal((true, true, LogLevel.Info, false), (analytics.CrashReporting, analytics.LogEnabled, analytics.LogLevel, analytics.InAppMessaging));
    }

    [Fact]
    public void AnExceptionTheFrameLoopCaughtIsWrittenToTheCrashLog()
    {
        _host.Scene.CreateNode("Broken").AddComponent<ThrowsOnUpdate>();

        // The exception must not come out of Step, or the test would end here; the frame loop has
        // to catch it and pass it on to the crash log.
        _host.Step();

        var report = File.ReadAllText(_game.Analytics!.CrashLogPath!);
        Assert.Contains("InvalidOperationException: the lobby list is gone", report, StringComparison.Ordinal);
        Assert.Contains(nameof(ThrowsOnUpdate), report, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheOwnPictureComesThroughTheMediaCacheAndNoPictureFiresNothing()
    {
        var folder = NewBackendFolder();
        await using var backend = await StartBackend(folder);
        try
        {
            // Points picture requests at the local back end, so it must come before the first
            // refresh.
            WebRequestManager.SetBaseAddress(_host, new Uri(backend.BaseUrl));
            var accounts = backend.Context.Accounts;
            var withPicture = accounts.Create("09120000001", "pic", "با عکس", 0, Novira.Engine.Media.ImageCodec.EncodePng(new Novira.Engine.Media.RgbaImage(20, 20)), 0).Account;
            var without = accounts.Create("09120000002", "nopic", "بی عکس", 0, null, 0).Account;
            var pictures = new List<int>();
            _game.OnRefreshProfileImage += p => pictures.Add(p.Width);

            var answer = Answer();
            answer.Information = answer.Information with { PlayerId = without.Id };
            RunPictureRequest(answer);
            // The account without a picture goes first, while the list is still empty; after the
            // other account's event this check could no longer hold.
            Assert.Empty(pictures);

            answer.Information = answer.Information with { PlayerId = withPicture.Id };
            RunPictureRequest(answer);
            // The stored picture is 20 pixels wide, so the width identifies it and the single
            // entry shows that the event fired once.
            Assert.Equal([20], pictures);
            Assert.True(File.Exists(Path.Combine(_host.DataFolder, $"user_{withPicture.Id}.png")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task ACachedOwnPictureThatDoesNotDecodeIsSkippedAndTheDownloadStillComes()
    {
        var folder = NewBackendFolder();
        await using var backend = await StartBackend(folder);
        try
        {
            WebRequestManager.SetBaseAddress(_host, new Uri(backend.BaseUrl));
            var player = backend.Context.Accounts.Create("09120000003", "damaged", "خراب", 0,
                Novira.Engine.Media.ImageCodec.EncodePng(new Novira.Engine.Media.RgbaImage(12, 12)), 0).Account;
            var cached = Path.Combine(_host.DataFolder, $"user_{player.Id}.png");
            // Puts text where the cached picture belongs, so the file is found but cannot be
            // decoded.
            File.WriteAllText(cached, "<html>not a picture</html>");
            var pictures = new List<int>();
            _game.OnRefreshProfileImage += p => pictures.Add(p.Width);
            var answer = Answer();
            answer.Information = answer.Information with { PlayerId = player.Id };

            _game.RefreshSelfInformation(answer);
            // RunPictureRequest would not do here: it stops as soon as the file exists, and the
            // damaged one already does. This loop waits for the event instead, and its frame limit
            // turns a lost download into a failed check rather than a hang.
            for (var frame = 0; frame < 5000 && pictures.Count == 0; frame++)
            {
                _host.Step();
                Thread.Sleep(1);
            }

            Assert.Equal([12], pictures);
            // The download must also have replaced the damaged file, or the next start would
            // stumble over it again.
            Assert.True(Novira.Engine.Media.ImageCodec.TryDecode(File.ReadAllBytes(cached), out _));
            Assert.DoesNotContain(_host.MemoryLog.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Composes a path without creating it; the GUID keeps tests that run at the same time out of
    /// each other's folders.
    /// </summary>
    private static string NewBackendFolder() => Path.Combine(Path.GetTempPath(), "novira-session-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Port 0 asks the system for a free port, so callers take the address from BaseUrl once the
    /// back end has started.
    /// </summary>
    private static Task<LocalBackend> StartBackend(string folder) => LocalBackend.StartAsync(new LocalBackendOptions
    {
        DataDir = folder, HttpPort = 0, UdpPort = 0, Console = TextWriter.Null, Services = [],
    });

    /// <summary>Refreshes and steps until the picture request has been answered (its warning or its file).</summary>
    private void RunPictureRequest(GetSelfInformationAnswerMessage answer)
    {
        var file = Path.Combine(_host.DataFolder, $"user_{answer.Information.PlayerId}.png");
        // Counted before the refresh, because the loop below recognises a refused request by this
        // number changing.
        var warnings = _host.MemoryLog.Lines.Count(l => l.Level == LogLevel.Warning);
        _game.RefreshSelfInformation(answer);
        for (var frame = 0; frame < 5000 && !File.Exists(file) && _host.MemoryLog.Lines.Count(l => l.Level == LogLevel.Warning) == warnings; frame++)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        // The file can be on disk before the manager has raised its event, so a few more frames
        // follow before the caller looks at the result.
        _host.Step(3);
    }

    /// <summary>
    /// Throws on every frame it is updated; the message is the text the crash log test searches
    /// for.
    /// </summary>
    private sealed class ThrowsOnUpdate : Component
    {
        protected override void Update() => throw new InvalidOperationException("the lobby list is gone");
    }
}
