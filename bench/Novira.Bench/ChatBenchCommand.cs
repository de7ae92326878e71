using System.Diagnostics;
using System.Globalization;
using System.Text;
using Menus;
using Misc;
using Novira.Engine;
using Novira.Engine.Window;
using Novira.Shared.Models;
using Novira.Shared.Network;
using SkiaSharp;

namespace Novira.Bench;

/// <summary>
/// "chat": the real client's chat screen in the real window with a conversation of N lines (both players, one
/// to four lines each, Persian with Latin words, digits and emoji). Reports the time from the fill to its first
/// drawn frame, then the engine's own work per frame (median, p99) and the bytes allocated per frame while the
/// conversation rests and while it scrolls every frame. The two players' pictures are in the picture cache, as
/// after a first visit; the web API is a local listener that never answers.
/// Options: --lines N (default 200), --frames N (per phase, default 600), --warmup N (default 120),
/// --screenshot FILE (save the screen after the fill, scrolled to the end, and stop).
/// Under Xvfb: xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench/Novira.Bench -- chat
/// </summary>
public sealed class ChatBenchCommand : IBenchCommand
{
    private const int PlayerId = 10;
    private const int OpponentId = 30;

    private static readonly string[] _lines =
    [
        "سلام! آماده‌ای؟",
        "آره، بزن بریم 🎵",
        "راند ۲ رو دیدی؟ آهنگ سوم خیلی سخت بود",
        "Hi 🙂",
        "من Ali رو از صداش شناختم ولی دیر زدم، فقط 3 ثانیه مونده بود",
        "باشه",
        "این هفته توی لیگ نفر 12 شدم، تو چندمی؟",
        "فردا ساعت 21:30 یه بازی دیگه؟\nاین بار دهه ۶۰ رو انتخاب کن",
        "عالیه 👍",
        "GG",
        "یه سوال: آلبوم «شب‌های روشن» مال کدوم خواننده‌ست؟ فکر کنم توی راند آخر بود",
        "نه، اون یکی بود. بعداً می‌گم",
    ];

    public string Name => "chat";

    public Task<int> RunAsync(string[] args)
    {
        var screenshot = BenchOptions.String(args, "--screenshot");
        var count = BenchOptions.Int(args, "--lines", screenshot is null ? 200 : 9);
        var measured = BenchOptions.Int(args, "--frames", 600);
        var warmup = BenchOptions.Int(args, "--warmup", 120);
        using var window = new OfflineWindow("chat", "Chat bench", prepare: folder =>
        {
            File.WriteAllBytes(Path.Combine(folder, $"user_{PlayerId}.png"), Avatar(new SKColor(0x64, 0xB5, 0xF6)));
            File.WriteAllBytes(Path.Combine(folder, $"user_{OpponentId}.png"), Avatar(new SKColor(0xF0, 0x62, 0x92)));
        });
        var host = window.Host;
        var game = window.Game;
        var bench = new Bench(host, game);
        var openMs = bench.Open(Conversation(count));
        if (screenshot is not null)
        {
            host.Run(new WindowRunOptions { ScreenshotPath = screenshot, ScreenshotAfterFrames = 20 });
            return Task.FromResult(0);
        }
        var report = new StringBuilder();
        report.Append(CultureInfo.InvariantCulture, $"chat: {count} lines; fill to first drawn frame {openMs:F1} ms; {measured} frames per phase after {warmup} warm-up\n");
        report.Append(bench.Phase("resting", warmup, measured, scroll: false));
        report.Append(bench.Phase("scrolling", warmup, measured, scroll: true));
        Console.WriteLine(report.ToString().TrimEnd());
        return Task.FromResult(0);
    }

    private sealed class Bench(WindowHost host, GameManager game)
    {
        /// <summary>Signs the player in as the session would, opens the chat and fills it; the fill's time to its first drawn frame.</summary>
        public double Open(GetChatsAnswerMessage conversation)
        {
            Run(2, () => { });
            host.Scene.Find<LoadingMenu>()!.JumpTo(GameState.MainMenu);
            Run(3, () => { });
            game.RefreshSelfInformation(SelfWithOneMatch());
            host.TargetFrameRate = 0;
            Run(5, () => { });
            var start = Stopwatch.GetTimestamp();
            game.SetGameState(GameState.ChatMenu);
            host.Scene.Find<ChatMenu>()!.FillWithData(conversation);
            Run(1, () => { });
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The scroll to the end lands at the end of the first frame.
            Run(2, () => { });
            return elapsed;
        }

        public string Phase(string name, int warmup, int measured, bool scroll) =>
            ScrollPhase.Measure(host, host.Scene.FindNode("Screens/ChatMenu/Conversation")!.GetComponent<Novira.Engine.UI.ScrollView>()!, name, warmup, measured, scroll);

        private void Run(int frames, Action afterFrame) => host.Run(new WindowRunOptions { MaxFrames = frames, AfterFrame = afterFrame });
    }

    private static GetSelfInformationAnswerMessage SelfWithOneMatch() => new()
    {
        Succeeded = true,
        Information = new SelfInformation { PlayerId = PlayerId, Username = "sara", Nickname = "سارا", DailyRewardsData = "", Coins = 1250, Cups = 86 },
        GamesInformations =
        [
            new GameInformation
            {
                GameId = 1, ParticipantOne = PlayerId, ParticipantTwo = OpponentId,
                ParticipantOneNickname = "سارا", ParticipantTwoNickname = "مریم رضایی",
                Data = Compression.Compress(new JsonGameData { GameState = NoviraGameState.PlayerTwoPlayRoundOne, LastTurnTime = DateTimeOffset.UtcNow }.ToJson()),
            },
        ],
    };

    /// <summary>Lines of both players a minute apart, ending now.</summary>
    private static GetChatsAnswerMessage Conversation(int count)
    {
        var now = DateTimeOffset.UtcNow;
        var chats = new NetworkChat[count];
        for (var i = 0; i < count; i++)
        {
            chats[i] = new NetworkChat
            {
                UserId = i % 3 == 1 ? PlayerId : OpponentId,
                Message = _lines[i % _lines.Length],
                Time = now.AddMinutes(i - count),
            };
        }
        return new GetChatsAnswerMessage { OpponentId = OpponentId, Chats = chats };
    }

    /// <summary>A plain portrait on a coloured ground, as a player's uploaded picture would be.</summary>
    private static byte[] Avatar(SKColor ground)
    {
        using var surface = SKSurface.Create(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(ground);
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha(235), IsAntialias = true };
        surface.Canvas.DrawCircle(128, 104, 50, paint);
        surface.Canvas.DrawOval(new SKRect(50, 172, 206, 300), paint);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
