/*
 * Runs client, window and back end in one process. RunAsync prepares a temporary data folder,
 * starts the back end, stores an account's id and token in the client's preferences and hands the
 * window a callback for each frame. That callback, Player.Step, reads the game state and does at
 * most one thing for it, so the match advances through the client's own menus. RoundTimes is told
 * of the last tap directly, but learns of the sending and the answer from the text of log lines.
 * All of this has to be in place before host.Run, which holds the method until the player quits or
 * the frame limit is reached.
 */
using Menus;
using Misc;
using Network;
using Novira.Backend;
using Novira.Backend.Settings;
using Novira.Client;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Window;

namespace Novira.Bench;

/// <summary>
/// "whole-match": the real client in the real window plays a whole five-round match against the real back end's
/// bot (which joins and plays at once), answering every question with a tap, and pictures the results board
/// while the bot is to play, the round review of round one and the end panel. At the game's 60 frames a second
/// it times each round from the tap on its fifth answer to the round going out (the result shown, the answers
/// sliding away) and from there to the handled answer of the game server on loopback (the server's work, the
/// way there and back, and the wait for the frame that reads it).
/// Under Xvfb: xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run --project bench/Novira.Bench -- whole-match
/// --folder /tmp/whole-match
/// </summary>
public sealed class WholeMatchCommand : IBenchCommand
{
    public string Name => "whole-match";

    public async Task<int> RunAsync(string[] args)
    {
        var output = Path.GetFullPath(BenchOptions.String(args, "--folder") ?? "/tmp/whole-match");
        Directory.CreateDirectory(output);
        var folder = Directory.CreateTempSubdirectory("novira-whole-match-").FullName;
        try
        {
            var backendFolder = Path.Combine(folder, "backend");
            Directory.CreateDirectory(backendFolder);
            // Written before the back end starts, so that it starts with these settings: no wait
            // for the bot to join or think, and 1 to 2 seconds of play.
            File.WriteAllText(Path.Combine(backendFolder, BackendSettings.FileName),
                """{"bots":{"join_after_seconds":0,"think_seconds_min":0,"think_seconds_max":0,"play_seconds_min":1,"play_seconds_max":2}}""");
            // Port 0 lets the system pick free ports, so a run does not collide with a server
            // already listening; the ports it got are read back below through BaseUrl and UdpPort.
            await using var backend = await LocalBackend.StartAsync(new LocalBackendOptions
            {
                DataDir = backendFolder, HttpPort = 0, UdpPort = 0, Console = TextWriter.Null,
            });
            var (account, token) = backend.Context.Accounts.Create("09121234568", "niloofar", "نیلوفر", 480, null,
                DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            using var host = new WindowHost(new WindowHostOptions
            {
                DataFolder = folder, App = GameIdentity.App(), Title = "Whole match", Fonts = GameIdentity.FindFonts(),
                LogToConsole = false, EnableAudio = false,
            });
            WebRequestManager.SetBaseAddress(host, new Uri(backend.BaseUrl));
            var game = GameScene.Build(host, new ClientSettings { ServerAddress = "127.0.0.1", ServerPort = backend.UdpPort });
            host.Preferences.SetInt(GameManager.UserIdKey, account.Id);
            host.Preferences.SetString(GameManager.TokenKey, token);
            var rounds = new RoundTimes();
            host.Log.AddSink(rounds);
            var player = new Player(host, game, output, rounds);
            // 60 * 60 * 5 is 18,000 frames, five minutes at 60 a second. A match that gets stuck
            // ends there with Finished still false, and so with exit code 1.
            host.Run(new WindowRunOptions { AfterFrame = player.Step, MaxFrames = 60 * 60 * 5 });
            Console.WriteLine(player.Summary);
            Console.WriteLine(rounds.Report());
            return player.Finished ? 0 : 1;
        }
        finally
        {
            // The using declarations end with the try block, the host first and then the back end,
            // so both are disposed before their folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Taps its way through the match a frame at a time, waiting a moment on each screen as a player would.</summary>
    private sealed class Player(WindowHost host, GameManager game, string output, RoundTimes rounds)
    {
        /// <summary>
        /// In frames: two thirds of a second at 60 a second. Some screens wait twice as long.
        /// </summary>
        private const int Settle = 40;
        private GameState _last = GameState.LoadingMenu;
        /// <summary>
        /// Frames since the state last changed, 0 on the first frame of a new one.
        /// </summary>
        private int _settled;
        private int _frames;
        private int _answers;
        private int _sinceAnswer;
        private bool _boardPictured;
        private bool _reviewOpened;
        private int _endFrames;

        public bool Finished { get; private set; }

        public string Summary => $"whole-match: {(Finished ? game.GetGameState().ToString() : "not finished")} after {_frames} frames, " +
            $"{_answers} answer taps (taps during a result display count too); pictures in {output}";

        private T? Find<T>(string name) where T : class => host.Scene.FindNode(name) is { } node ? node.GetComponent<T>() : null;

        /// <summary>
        /// A node that does not exist counts as not shown, so rows not built yet can be asked
        /// about.
        /// </summary>
        private bool Shows(string name) => host.Scene.FindNode(name) is { ActiveInHierarchy: true };

        private void Tap(string name) => host.Scene.FindNode(name)?.GetComponent<Novira.Engine.UI.Button>()?.Click();

        public void Step()
        {
            _frames++;
            var state = game.GetGameState();
            _settled = state == _last ? _settled + 1 : 0;
            _last = state;
            _sinceAnswer++;
            switch (state)
            {
                // True at 39, 79, 119 and so on, so a lobby still loading at one look gets another
                // 40 frames later.
                case GameState.MainMenu when _settled % Settle == Settle - 1:
                    if (host.Scene.Find<MainMenu>() is { } lobby && !Shows("LoadingOverlay"))
                    {
                        // A match already in the list is opened again by its card; a new one is
                        // started only when there is none. This is the way back after OnBoard has
                        // gone home.
                        if (Shows("Screens/MainMenu/Scroll/MainContent/List/Entry0"))
                            Tap("Screens/MainMenu/Scroll/MainContent/List/Entry0/Card");
                        else
                            lobby.OnStartNewGameButton();
                    }
                    break;
                // Equality, unlike the remainder tests, acts once per visit to the screen.
                case GameState.ChooseMusicTypeMenu when _settled == Settle * 2:
                    host.Scene.Find<ChooseMusicTypeMenu>()!.OnChooseButton();
                    break;
                case GameState.GameMenu:
                    var round = host.Scene.Find<GameMenu>()!;
                    var options = round.OptionsButtons;
                    if (options[0].Interactable && _sinceAnswer > Settle)
                    {
                        // The count is read before the click, so one short of the full number
                        // means this tap completes the round. The moment is taken first, so that
                        // the click's own work falls inside the measured time.
                        if (round.ChosenIndexes.Count == GameMenu.QuestionCount - 1)
                            rounds.LastAnswerTapped();
                        // Goes round the options by the running tap count, without regard to the
                        // right answer, so the match may be won or lost.
                        options[_answers % GameMenu.OptionCount].Click();
                        _answers++;
                        _sinceAnswer = 0;
                    }
                    break;
                case GameState.DownloadMusics when _settled == Settle * 2:
                    host.CaptureNextFrame(Path.Combine(output, "round-review-live.png"));
                    break;
                // Two frames after the picture was asked for: closing at once would change the
                // screen before the next frame is captured.
                case GameState.DownloadMusics when _settled == Settle * 2 + 2:
                    host.Scene.Find<DownloadMusicsMenu>()!.OnCloseButton();
                    break;
                case GameState.GameResultsMenu when _settled % (Settle * 2) == Settle * 2 - 1:
                    OnBoard();
                    break;
                case GameState.WonMenu or GameState.LostMenu:
                    // Picture first, then quit two frames later, so that the capture is done
                    // before the window stops.
                    if (++_endFrames == Settle)
                        host.CaptureNextFrame(Path.Combine(output, "end-panel-live.png"));
                    if (_endFrames == Settle + 2)
                    {
                        Finished = true;
                        host.Quit();
                    }
                    break;
            }
        }

        /// <summary>
        /// One action per call, 80 frames apart. The order matters: a round to play or start comes
        /// first, so the picture and the review wait for a board that shows neither button.
        /// </summary>
        private void OnBoard()
        {
            var board = host.Scene.Find<GameResultsMenu>()!;
            if (Shows("Screens/GameResultsMenu/BottomBar/PlayRoundButton"))
                board.OnPlayRoundButton();
            else if (Shows("Screens/GameResultsMenu/BottomBar/StartRoundButton"))
                board.OnStartRoundButton();
            else if (!_boardPictured)
            {
                _boardPictured = true;
                host.CaptureNextFrame(Path.Combine(output, "board-live.png"));
            }
            else if (!_reviewOpened && host.Scene.FindNode("Screens/GameResultsMenu/Sheet/Rounds/Content") is { Children.Count: > 0 } rows)
            {
                // Set only once a row exists. While the list is empty the player goes home
                // instead, and a later visit tries again.
                _reviewOpened = true;
                rows.Children[0].GetComponent<TurnDisplay>()?.OnClick();
            }
            else
                board.OnHomeButton();
        }
    }

    /// <summary>The moments of each round's last tap, its sending and its answer's handling, from the client's log lines.</summary>
    private sealed class RoundTimes : Novira.Engine.ILogSink
    {
        /// <summary>
        /// These two texts must match the client's log lines, the first as a prefix and the second
        /// exactly, or no round is timed.
        /// </summary>
        private const string Sent = "GameMenu sends the round played";
        private const string Answered = "[CLIENT] \"PlayTurn\" answer (True) received.";

        private readonly List<(long Tap, long Sent, long Answered)> _rounds = [];
        /// <summary>
        /// Stopwatch timestamps of the round under way; 0 means not seen yet.
        /// </summary>
        private long _tap;
        private long _sent;

        public void LastAnswerTapped() => _tap = System.Diagnostics.Stopwatch.GetTimestamp();

        public void Write(Novira.Engine.LogLevel level, string message)
        {
            if (message.StartsWith(Sent, StringComparison.Ordinal))
                _sent = System.Diagnostics.Stopwatch.GetTimestamp();
            else if (message == Answered && _tap != 0 && _sent != 0)
            {
                // Clearing both moments keeps a later answer from being paired with this round's
                // tap and sending.
                _rounds.Add((_tap, _sent, System.Diagnostics.Stopwatch.GetTimestamp()));
                _tap = _sent = 0;
            }
        }

        public string Report()
        {
            if (_rounds.Count == 0)
                return "  no round was timed";
            // Each span is sorted by itself, so the three medians may come from different rounds
            // and need not add up. Length / 2 is index 2 for five rounds, the middle, and also for
            // four, the upper of the two middle ones.
            var toSent = Sorted(r => r.Sent - r.Tap);
            var toAnswer = Sorted(r => r.Answered - r.Sent);
            var total = Sorted(r => r.Answered - r.Tap);
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"  {_rounds.Count} rounds, tap on the fifth answer -> round sent: median {toSent[toSent.Length / 2]:F1} ms; " +
                $"round sent -> handled answer: median {toAnswer[toAnswer.Length / 2]:F2} ms, max {toAnswer[^1]:F2} ms; " +
                $"tap -> handled answer: median {total[total.Length / 2]:F1} ms, max {total[^1]:F1} ms");
        }

        /// <summary>
        /// Ticks to milliseconds, in floating point because of 1000.0: at 1,000,000,000 ticks a
        /// second, 2,500,000 ticks give 2.5.
        /// </summary>
        private double[] Sorted(Func<(long Tap, long Sent, long Answered), long> span) =>
            [.. _rounds.Select(r => span(r) * 1000.0 / System.Diagnostics.Stopwatch.Frequency).Order()];
    }
}
