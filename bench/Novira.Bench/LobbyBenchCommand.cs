using System.Diagnostics;
using System.Globalization;
using System.Text;
using Menus;
using Misc;
using Novira.Engine;
using Novira.Engine.Window;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Bench;

/// <summary>
/// "lobby": the real client's scene in the real window on the lobby, with a match list fed the way the session
/// feeds it. For each list size it reports the engine's own work per frame (input, updates, layout, draw
/// submission; median and p99) and the bytes allocated per frame once its opening animations are over, first
/// while the list rests (frames whose
/// drawing did not change are skipped) and then while it scrolls every frame; then the time from a 50-match
/// self-information answer arriving to the rebuilt list being drawn (the answer's handling plus the next frame).
/// The web API is a local listener that never answers: the opponents' pictures stay pending, the start-up stays
/// put, and no toast covers the lobby.
/// Options: --sizes 30,100 (default), --frames N (measured per phase, default 600), --warmup N (default 120),
/// --rebuilds N (default 30).
/// Under Xvfb: xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench/Novira.Bench -- lobby
/// </summary>
public sealed class LobbyBenchCommand : IBenchCommand
{
    private const int PlayerId = 10;

    public string Name => "lobby";

    public Task<int> RunAsync(string[] args)
    {
        var sizes = (BenchOptions.String(args, "--sizes") ?? "30,100").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var measured = BenchOptions.Int(args, "--frames", 600);
        var warmup = BenchOptions.Int(args, "--warmup", 120);
        var rebuilds = BenchOptions.Int(args, "--rebuilds", 30);
        using var window = new OfflineWindow("lobby", "Lobby bench");
        var host = window.Host;
        var game = window.Game;
        var bench = new Bench(host, game);
        var report = new StringBuilder();
        report.Append(CultureInfo.InvariantCulture, $"lobby: {measured} frames per phase after {warmup} warm-up\n");
        foreach (var size in sizes)
        {
            bench.Show(Answer(size, seed: 1));
            report.Append(bench.Phase($"{size} matches, resting", warmup, measured, scroll: false));
            report.Append(bench.Phase($"{size} matches, scrolling", warmup, measured, scroll: true));
        }
        report.Append(bench.Rebuilds(Answer(50, seed: 2), Answer(50, seed: 3), rebuilds));
        Console.WriteLine(report.ToString().TrimEnd());
        return Task.FromResult(0);
    }

    /// <summary>Drives the window: each phase runs frames and records them after the frame, as the game would see them.</summary>
    private sealed class Bench(WindowHost host, GameManager game)
    {
        private bool _started;

        private MainMenu Lobby => host.Scene.Find<MainMenu>()!;

        /// <summary>Opens the lobby with a list (the first time, through the screen change; later, as a refresh).</summary>
        public void Show(GetSelfInformationAnswerMessage answer)
        {
            Run(2, () => { });
            if (!_started)
            {
                host.Scene.Find<LoadingMenu>()!.JumpTo(GameState.MainMenu);
                Run(3, () => { });
                _started = true;
            }
            game.RefreshSelfInformation(answer);
            // The measurement needs every frame it can get; the game itself runs at 60.
            host.TargetFrameRate = 0;
            // Steady state: the count-up, the glow and the strip's slide are over.
            var settling = Stopwatch.StartNew();
            while (settling.Elapsed < SettleTime)
                Run(10, () => { });
        }

        private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(3);

        public string Phase(string name, int warmup, int measured, bool scroll) =>
            ScrollPhase.Measure(host, Lobby.Node.GetComponentInChildren<Novira.Engine.UI.ScrollView>(includeInactive: true)!, name, warmup, measured, scroll);

        /// <summary>A 50-match answer handled between two frames, then the frame that draws the rebuilt list.</summary>
        public string Rebuilds(GetSelfInformationAnswerMessage first, GetSelfInformationAnswerMessage second, int count)
        {
            var handling = new double[count];
            var nextFrame = new double[count];
            var total = new double[count];
            for (var i = 0; i < count; i++)
            {
                Run(5, () => { });
                var answer = i % 2 == 0 ? first : second;
                var start = Stopwatch.GetTimestamp();
                game.RefreshSelfInformation(answer);
                handling[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                Run(1, () => { });
                total[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                nextFrame[i] = host.LastEngineTicks * 1000.0 / Stopwatch.Frequency;
            }
            Array.Sort(handling);
            Array.Sort(nextFrame);
            Array.Sort(total);
            return string.Create(CultureInfo.InvariantCulture,
                $"  50-match answer to the rebuilt list drawn, {count} times: handling median {handling[count / 2]:F3} ms (max {handling[^1]:F3}), " +
                $"next frame's engine work median {nextFrame[count / 2]:F3} ms (max {nextFrame[^1]:F3}), " +
                $"answer to presented median {total[count / 2]:F3} ms, max {total[^1]:F3} ms\n");
        }

        private void Run(int frames, Action afterFrame) => host.Run(new WindowRunOptions { MaxFrames = frames, AfterFrame = afterFrame });
    }

    /// <summary>
    /// A list of every kind the lobby shows: both sides' turns, finished matches, new matches counting down and
    /// random opponents, with long and short names and packed documents, as the server sends them.
    /// </summary>
    private static GetSelfInformationAnswerMessage Answer(int count, int seed)
    {
        var random = new Random(seed);
        var now = DateTimeOffset.UtcNow;
        string[] names = ["علی", "مریم رضایی", "Reza_92", "نیلوفر", "امیرحسین نوروزی", "پویا", "کاوه", "سپیده", "Mina", "هانیه"];
        var games = new GameInformation[count];
        for (var i = 0; i < count; i++)
        {
            var kind = i % 5;
            var opened = random.Next(2) == 0;
            var me = opened ? JsonPlayer.PlayerOne : JsonPlayer.PlayerTwo;
            var data = new JsonGameData
            {
                CurrentTurn = kind == 3 ? JsonPlayer.Unassigned : kind == 2 ? me.Opponent() : me,
                GameState = kind == 3 ? NoviraGameState.Finished : NoviraGameState.PlayerOnePlayRoundTwo,
                LastTurnTime = now.AddMinutes(-random.Next(1, 60 * 24 * 40)),
            };
            for (var round = 0; round < (kind == 4 ? 0 : kind == 3 ? 5 : 1 + random.Next(4)); round++)
                data.MusicTurns.Add(new MusicTurn { Winner = (JsonPlayer)(1 + random.Next(3)) });
            var opponent = kind == 4 && i % 10 == 4 ? 0 : 100 + i;
            games[i] = new GameInformation
            {
                GameId = i + 1,
                ParticipantOne = opened ? PlayerId : opponent,
                ParticipantTwo = opened ? opponent : PlayerId,
                ParticipantOneNickname = opened ? "سارا" : names[i % names.Length],
                ParticipantTwoNickname = opened ? names[i % names.Length] : "سارا",
                Data = Compression.Compress(data.ToJson()),
                IsCompleted = kind == 3,
                StartTime = now.AddHours(-random.Next(1, 23)).ToUnixTimeSeconds(),
            };
        }
        return new GetSelfInformationAnswerMessage
        {
            Succeeded = true,
            Information = new SelfInformation
            {
                PlayerId = PlayerId, Username = "sara", Nickname = "سارا", DailyRewardsData = "", Coins = 1250, Cups = 86,
                TotalWonGames = 40, TotalLostGames = 30, TotalEqualGames = 7,
            },
            GamesInformations = games,
        };
    }
}
