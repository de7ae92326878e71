using System.Diagnostics;
using System.Globalization;
using System.Text;
using Menus;
using Misc;
using Novira.Engine.UI;
using Novira.Engine.Window;

namespace Novira.Bench;

/// <summary>
/// "board": the real client's results board in the real window, filled the way the session fills it with a
/// match of four played rounds (the round bench's match), the player to start the fifth. Reports the engine's
/// own work per frame (median, p99) and the bytes allocated per frame once its opening animations are over,
/// while the board rests and while its rounds scroll every frame. The web API is a local listener that never
/// answers: the opponent's picture stays pending and no toast covers the board.
/// Options: --frames N (per phase, default 600), --warmup N (default 120), --screenshot FILE (save the board and stop).
/// Under Xvfb: xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench/Novira.Bench -- board
/// </summary>
public sealed class BoardBenchCommand : IBenchCommand
{
    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(3);

    public string Name => "board";

    public Task<int> RunAsync(string[] args)
    {
        var measured = BenchOptions.Int(args, "--frames", 600);
        var warmup = BenchOptions.Int(args, "--warmup", 120);
        var screenshot = BenchOptions.String(args, "--screenshot");
        using var window = new OfflineWindow("board", "Board bench");
        var host = window.Host;
        var game = window.Game;
        host.Run(new WindowRunOptions { MaxFrames = 2 });
        game.RefreshSelfInformation(MatchFixture.Self());
        var data = MatchFixture.Document(playedRounds: 4);
        host.Scene.Find<GameResultsMenu>()!.FillWithGameInformation(MatchFixture.Match(data), data);
        host.Scene.Find<LoadingMenu>()!.JumpTo(GameState.GameResultsMenu);
        game.NotifyOnlineListChange([MatchFixture.OpponentId]);
        if (screenshot is not null)
            return Task.FromResult(host.Run(new WindowRunOptions { ScreenshotPath = screenshot, ScreenshotAfterFrames = 90 }));
        // The measurement needs every frame it can get; the game itself runs at 60.
        host.TargetFrameRate = 0;
        var settling = Stopwatch.StartNew();
        while (settling.Elapsed < SettleTime)
            host.Run(new WindowRunOptions { MaxFrames = 10 });
        var rounds = host.Scene.FindNode("Screens/GameResultsMenu/Sheet/Rounds")!.GetComponent<ScrollView>()!;
        var report = new StringBuilder();
        report.Append(CultureInfo.InvariantCulture, $"board: four rounds played; {measured} frames per phase after {warmup} warm-up\n");
        report.Append(ScrollPhase.Measure(host, rounds, "resting", warmup, measured, scroll: false));
        report.Append(ScrollPhase.Measure(host, rounds, "scrolling", warmup, measured, scroll: true));
        Console.WriteLine(report.ToString().TrimEnd());
        return Task.FromResult(0);
    }
}
