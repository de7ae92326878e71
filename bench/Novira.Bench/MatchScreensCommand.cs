using Menus;
using Misc;
using Network;
using Novira.Backend;
using Novira.Client;
using Novira.Client.Platform;
using Novira.Engine.Window;

namespace Novira.Bench;

/// <summary>
/// "match-screens": the real client in the real window against the real back end on loopback, played from a new
/// match to one of the screens on the road into a round, where it saves a PNG of the window. Screens: finding,
/// choose (the category carousel with its pictures), preparing (the disks filling), countdown, round (the round
/// screen the countdown hands over to).
/// Under Xvfb: xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run --project bench/Novira.Bench -- match-screens
/// --screen choose --screenshot /tmp/choose.png
/// </summary>
public sealed class MatchScreensCommand : IBenchCommand
{
    public string Name => "match-screens";

    public async Task<int> RunAsync(string[] args)
    {
        var screen = BenchOptions.String(args, "--screen") ?? "choose";
        var path = BenchOptions.String(args, "--screenshot") ?? $"/tmp/{screen}.png";
        var folder = Directory.CreateTempSubdirectory("novira-match-screens-").FullName;
        try
        {
            await using var backend = await LocalBackend.StartAsync(new LocalBackendOptions
            {
                DataDir = Path.Combine(folder, "backend"), HttpPort = 0, UdpPort = 0, Console = TextWriter.Null,
            });
            var (account, token) = backend.Context.Accounts.Create("09121234567", "parisa_music", "پریسا", 480, null,
                DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            using var host = new WindowHost(new WindowHostOptions
            {
                DataFolder = folder, App = GameIdentity.App(), Title = "Match screens", Fonts = GameIdentity.FindFonts(),
                LogToConsole = false, EnableAudio = false,
            });
            WebRequestManager.SetBaseAddress(host, new Uri(backend.BaseUrl));
            var game = GameScene.Build(host, new ClientSettings { ServerAddress = "127.0.0.1", ServerPort = backend.UdpPort });
            host.Preferences.SetInt(GameManager.UserIdKey, account.Id);
            host.Preferences.SetString(GameManager.TokenKey, token);
            var tour = new Tour(host, game, screen);
            return host.Run(new WindowRunOptions
            {
                ScreenshotPath = path,
                ScreenshotAfterFrames = screen switch { "preparing" => 2, "countdown" => 30, _ => 40 },
                FirstScreenReady = tour.Ready,
                AfterFrame = tour.Step,
            });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Plays the road a frame at a time: the lobby starts a search, the carousel is confirmed once its pictures are in.</summary>
    private sealed class Tour(WindowHost host, GameManager game, string screen)
    {
        private bool _searched;
        private bool _confirmed;
        private int _lobbyFrames;

        private ChooseMusicTypeMenu Choosing => host.Scene.Find<ChooseMusicTypeMenu>()!;

        private LoadingGameMenu Preparing => host.Scene.Find<LoadingGameMenu>()!;

        private bool PicturesIn => Choosing.ChoicesImages.All(i => i.Alpha >= 1f);

        public bool Ready() => screen switch
        {
            "finding" => game.GetGameState() == GameState.FindingGameMenu,
            "choose" => game.GetGameState() == GameState.ChooseMusicTypeMenu && PicturesIn,
            "preparing" => game.GetGameState() == GameState.LoadingGameMenu && Preparing.Disks.Count(d => d.Node.Children[1].ActiveSelf) == 1,
            "countdown" => game.GetGameState() == GameState.LoadingGameMenu && Preparing.CountdownImage.ActiveSelf,
            _ => game.GetGameState() == GameState.GameMenu,
        };

        public void Step()
        {
            // A moment in the lobby first: its own screen change ends a frame after it is entered.
            if (!_searched && game.GetGameState() == GameState.MainMenu && ++_lobbyFrames == 30)
            {
                _searched = true;
                // The finding screen is kept up by not asking: the answer would come within a frame.
                if (screen == "finding")
                    game.SetGameState(GameState.FindingGameMenu);
                else
                    host.Scene.Find<MainMenu>()!.OnStartNewGameButton();
            }
            if (screen is not ("finding" or "choose") && !_confirmed && game.GetGameState() == GameState.ChooseMusicTypeMenu && PicturesIn)
            {
                _confirmed = true;
                Choosing.OnChooseButton();
            }
        }
    }
}
