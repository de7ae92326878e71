/*
 * Renders match screens in a real window and saves each as a PNG, with no server involved. A test
 * passes Shoot a file name and an action; Shoot builds the game scene, runs the window and calls
 * that action on the third frame, when it fills a screen with fixture data and makes it current.
 * The documents, players and prizes come from BoardDocuments through the static using. The only
 * assertion is that the picture file exists, so the look of a screen has to be judged by eye.
 */
using Menus;
using Misc;
using Network;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Window;
using Novira.Shared.Network;
using static Novira.Client.Tests.BoardDocuments;

namespace Novira.Client.Tests;

/// <summary>Runs only when NOVIRA_SCREENSHOTS names a folder (and a display is there, e.g. under xvfb-run).</summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so xUnit reports the test as skipped and its
    /// body never runs.
    /// </summary>
    public ScreenshotFactAttribute()
    {
        if (MatchScreenshots.Folder is null)
            Skip = "Set NOVIRA_SCREENSHOTS to a folder to draw the match screens in the real window.";
    }
}

/// <summary>
/// The match screens drawn in the real window with fixture matches, saved as PNG files to look at:
/// NOVIRA_SCREENSHOTS=docs/screenshots xvfb-run -a -s "-screen 0 1080x1920x24" dotnet test --filter MatchScreenshots
/// </summary>
public sealed class MatchScreenshots
{
    /// <summary>
    /// Null when the variable is unset. Shoot relies on the attribute having skipped the test in
    /// that case.
    /// </summary>
    internal static readonly string? Folder = Environment.GetEnvironmentVariable("NOVIRA_SCREENSHOTS");

    /// <summary>
    /// One instance for the whole class, and TheRoundReview writes picks into it; another test
    /// using it could see them.
    /// </summary>
    private static readonly JsonGameData InProgress = Document(NoviraGameState.PlayerOneChooseMusicTypeForRoundThree,
        ("wwlwl", "wlllw", JsonPlayer.PlayerOne), ("lwwlw", "wwwlw", JsonPlayer.PlayerTwo));

    /// <summary>
    /// Prizes are set after Document has built the rounds, since the helper takes only a state and
    /// rounds.
    /// </summary>
    private static JsonGameData Finished(Prizes prizes, params (string, string, JsonPlayer)[] rounds)
    {
        var data = Document(NoviraGameState.Finished, rounds);
        data.Prizes = prizes;
        return data;
    }

    /// <summary>
    /// The number of w's decides a round: 3 to 2, 3 to 4, 5 to 4, 3 to 3 and 4 to 1. Player one
    /// therefore takes three rounds, player two one, and one is equal.
    /// </summary>
    private static readonly (string, string, JsonPlayer)[] WonRounds =
    [
        ("wwlwl", "wlllw", JsonPlayer.PlayerOne), ("lwwlw", "wwwlw", JsonPlayer.PlayerTwo), ("wwwww", "wwlww", JsonPlayer.PlayerOne),
        ("wlwlw", "wlwlw", JsonPlayer.Equal), ("wwwlw", "lwlll", JsonPlayer.PlayerOne),
    ];

    [ScreenshotFact]
    public void TheBoardOfAMatchInProgress() => Shoot("board-in-progress.png", game =>
    {
        var data = Document(NoviraGameState.PlayerTwoPlayRoundThree,
            ("wwlwl", "wlllw", JsonPlayer.PlayerOne), ("lwwlw", "wwwlw", JsonPlayer.PlayerTwo), ("wwlww", "uuuuu", JsonPlayer.Unassigned));
        Board(game, Match(data), data);
        game.NotifyOnlineListChange([Opponent]);
    });

    /// <summary>
    /// With meFirst false the local player is the second participant, so a state waiting for player
    /// two is the player's own turn.
    /// </summary>
    [ScreenshotFact]
    public void TheBoardWaitingForThePlayer() => Shoot("board-your-turn.png", game =>
    {
        var data = Document(JsonPlayer.PlayerTwo, NoviraGameState.PlayerTwoPlayRoundThree,
            ("wwlwl", "wlllw", JsonPlayer.PlayerTwo), ("lwwlw", "wwwlw", JsonPlayer.PlayerOne), ("wwlww", "uuuuu", JsonPlayer.Unassigned));
        Board(game, Match(data, meFirst: false), data);
    });

    [ScreenshotFact]
    public void TheBoardOfAFinishedMatch() => Shoot("board-finished.png", game =>
    {
        // Same prizes and rounds as TheWonPanel; the difference is that IsCompleted is forced to
        // false below.
        var data = Finished(Prize(50, 20, 0, -10), WonRounds);
        Board(game, Match(data) with { IsCompleted = false }, data);
    });

    [ScreenshotFact]
    public void TheRoundReview() => Shoot("round-review.png", game =>
    {
        var data = InProgress;
        // Index 1 is the second round, the one passed to the review screen below. Both arrays hold
        // five picks, one for each clip.
        data.MusicTurns[1].PlayerOnePicks = [1, 1, 2, 0, 0];
        data.MusicTurns[1].PlayerTwoPicks = [0, 1, 2, 2, -1];
        Board(game, Match(data), data);
        // Here the state changes before the screen is filled, on top of the board that Board has
        // already shown.
        game.SetGameState(GameState.DownloadMusics);
        game.Screen<DownloadMusicsMenu>(GameState.DownloadMusics)!.FillWithData(Match(data), data, data.MusicTurns[1], JsonPlayer.PlayerOne, Opponent);
    });

    [ScreenshotFact]
    public void TheWonPanel() => Shoot("won.png", game =>
    {
        var data = Finished(Prize(50, 20, 0, -10), WonRounds);
        Board(game, Match(data), data);
    });

    [ScreenshotFact]
    public void TheLostPanelOfADraw() => Shoot("lost-draw.png", game =>
    {
        // Player one wins rounds one and five, player two rounds two and four, and the third is
        // equal at 3 to 3. That makes 2 to 2, hence the same 25 and 5 for both sides.
        var data = Finished(Prize(25, 5, 25, 5), ("wwlwl", "wlllw", JsonPlayer.PlayerOne), ("lwwlw", "wwwlw", JsonPlayer.PlayerTwo),
            ("wlwlw", "wlwlw", JsonPlayer.Equal), ("llwlw", "wwwlw", JsonPlayer.PlayerTwo), ("wwwlw", "lwlll", JsonPlayer.PlayerOne));
        Board(game, Match(data), data);
    });

    [ScreenshotFact]
    public void TheLostPanel() => Shoot("lost.png", game =>
    {
        // The match TheWonPanel shows, seen from the losing side through meFirst false.
        var data = Finished(Prize(50, 20, 0, -10), WonRounds);
        Board(game, Match(data, meFirst: false), data);
    });

    [ScreenshotFact]
    public void TheChallenge() => Shoot("challenged.png", game =>
    {
        var data = Document(JsonPlayer.PlayerTwo, NoviraGameState.PlayerTwoPlayRoundOne, ("wwlwl", "uuuuu", JsonPlayer.Unassigned));
        game.Screen<IMatchScreen>(GameState.ChallengedMenu)!.FillWithGameInformation(Match(data, meFirst: false), data);
        game.SetGameState(GameState.ChallengedMenu);
        game.NotifyOnlineListChange([Opponent]);
    });

    /// <summary>The third round being prepared, two rounds played, the opponent online.</summary>
    [ScreenshotFact]
    public void ThePreparingScreen() => Shoot("preparing-with-opponent.png", game =>
    {
        var data = ThirdRound();
        game.Screen<IMatchScreen>(GameState.LoadingGameMenu)!.FillWithGameInformation(Match(data), data);
        game.SetGameState(GameState.LoadingGameMenu);
        game.NotifyOnlineListChange([Opponent]);
    });

    /// <summary>The third round's first question, two rounds played, the opponent online.</summary>
    [ScreenshotFact]
    public void TheRoundScreen() => Shoot("round-with-opponent.png", game =>
    {
        var data = ThirdRound();
        // The round screen takes its clips keyed by music id, so the dictionary must cover the ids
        // of the turn being played, here index 2.
        var clips = data.MusicTurns[2].MusicIds.ToDictionary(id => id, id => RoundFixtures.Clip("clip " + id));
        game.Screen<GameMenu>(GameState.GameMenu)!.FillWithGameInformation(Match(data), data, clips);
        game.SetGameState(GameState.GameMenu);
        game.NotifyOnlineListChange([Opponent]);
    });

    /// <summary>
    /// Lists two played rounds, yet TheRoundScreen reads the turn at index 2, so Document has to
    /// supply turns beyond the listed ones.
    /// </summary>
    private static JsonGameData ThirdRound() => Document(NoviraGameState.PlayerOnePlayRoundThree,
        ("wwlwl", "wlllw", JsonPlayer.PlayerOne), ("lwwlw", "wwwlw", JsonPlayer.PlayerTwo));

    /// <summary>
    /// Fills the board before making it current, so that it never appears without a match.
    /// </summary>
    private static void Board(GameManager game, GameInformation match, JsonGameData data)
    {
        game.Screen<IMatchScreen>(GameState.GameResultsMenu)!.FillWithGameInformation(match, data);
        game.SetGameState(GameState.GameResultsMenu);
    }

    /// <summary>Draws the scene in the real window, <paramref name="arrange"/> at frame 3, the picture <paramref name="frames"/> frames after the first.</summary>
    internal static void Shoot(string file, Action<GameManager> arrange, int frames = 40)
    {
        // A fresh data folder keeps a run from reading or leaving settings and cached pictures
        // elsewhere.
        var dataFolder = Directory.CreateTempSubdirectory("novira-shots-").FullName;
        try
        {
            using var host = new WindowHost(new WindowHostOptions
            {
                DataFolder = dataFolder, LogToConsole = false, EnableAudio = false, Fonts = GameIdentity.FindFonts(), Title = file,
            });
            WebRequestManager.SetBaseAddress(host, null);
            var game = GameScene.Build(host, new ClientSettings { ServerAddress = "127.0.0.1", ServerPort = 9 });
            // The local player must be known before a match is filled in, because the screens tell
            // player and opponent apart by it.
            game.RefreshSelfInformation(Self());
            // Counts finished frames. Testing for exactly 3 runs the action once; with the default
            // of 40 frames, more than thirty are left for pictures and animations to settle.
            var frame = 0;
            var path = Path.GetFullPath(Path.Combine(Folder!, file));
            host.Run(new WindowRunOptions
            {
                ScreenshotPath = path,
                ScreenshotAfterFrames = frames,
                AfterFrame = () =>
                {
                    if (++frame == 3)
                        arrange(game);
                },
            });
            Assert.True(File.Exists(path));
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before this delete,
            // also when the assertion fails.
            Directory.Delete(dataFolder, recursive: true);
        }
    }
}
