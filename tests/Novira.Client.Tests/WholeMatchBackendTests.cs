using Menus;
using Misc;
using Novira.Backend;
using Novira.Backend.Settings;
using Novira.Engine;
using Novira.Engine.UI;

namespace Novira.Client.Tests;

/// <summary>
/// A whole match against the back end's bot, started in-process on loopback, played the way a player plays it:
/// clicks on the lobby, the category card, the answers and the board's buttons, until the end panel.
/// </summary>
public sealed class WholeMatchBackendTests : IAsyncLifetime
{
    // Long enough for a transition's sequences and a server answer to settle before the next click.
    private const int SettleFrames = 20;
    private const int MaxFrames = 40_000;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "novira-whole-match-" + Guid.NewGuid().ToString("N"));
    private LocalBackend _backend = null!;
    private HeadlessClient _client = null!;

    public async Task InitializeAsync()
    {
        // The bot joins at once and plays without waiting, so the match runs on the client's pace.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, BackendSettings.FileName),
            """{"bots":{"join_after_seconds":0,"think_seconds_min":0,"think_seconds_max":0,"play_seconds_min":0,"play_seconds_max":0}}""");
        _backend = await LocalBackend.StartAsync(new LocalBackendOptions { DataDir = _folder, HttpPort = 0, UdpPort = 0, Console = TextWriter.Null });
        _client = new HeadlessClient("127.0.0.1", _backend.UdpPort, _backend.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _backend.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private Node Named(string names) => _client.Host.Scene.Named(names);

    private bool Shows(string names) => _client.Host.Scene.Shows(names);

    private void Click(string names) => _client.Host.Click(Named(names));

    [Fact]
    public void AWholeMatchAgainstTheBotIsPlayedByClicksToItsEndPanel()
    {
        var (account, token) = _backend.Context.Accounts.Create("09121112244", "whole", "نگار", 500, null,
            DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        _client.StoreCredentials(account.Id, token);
        _client.StepUntil(() => _client.State == GameState.MainMenu);

        const string RoundPlayed = "[CLIENT] \"PlayTurn\" answer (True) received.";
        var sinceAnswer = 0;
        var settled = 0;
        var last = _client.State;
        for (var frame = 0; _client.State is not (GameState.WonMenu or GameState.LostMenu); frame++)
        {
            Assert.True(frame < MaxFrames, $"the match got stuck on {_client.State} after {_client.Count(RoundPlayed)} rounds; the log ends with:\n" +
                string.Join("\n", _client.Host.MemoryLog.Lines.TakeLast(20).Select(l => l.Message)));
            _client.Run(_client.Host.FrameDuration);
            settled = _client.State == last ? settled + 1 : 0;
            sinceAnswer++;
            last = _client.State;
            switch (_client.State)
            {
                case GameState.GameMenu:
                    // One tap per question, on a different answer each time, so that some are right and some wrong.
                    var options = _client.Host.Scene.Find<GameMenu>()!.OptionsButtons;
                    if (options[0].Interactable && sinceAnswer > SettleFrames)
                    {
                        _client.Host.Click(options[frame % GameMenu.OptionCount].Node);
                        sinceAnswer = 0;
                    }
                    break;
                case GameState.ChooseMusicTypeMenu when settled == SettleFrames && _client.Host.Scene.Find<ChooseMusicTypeMenu>()!.SubmitButton.Interactable:
                    Click("Screens/ChooseMusicTypeMenu/Submit");
                    break;
                case GameState.DownloadMusics when settled == SettleFrames:
                    Click("Screens/DownloadMusics/CloseButton");
                    break;
                case GameState.GameResultsMenu when settled == SettleFrames:
                    // The board shows the match as it was sent; the lobby asks for it again while the bot plays.
                    if (Shows("Screens/GameResultsMenu/PlayRoundButton"))
                        Click("Screens/GameResultsMenu/PlayRoundButton");
                    else if (Shows("Screens/GameResultsMenu/StartRoundButton"))
                        Click("Screens/GameResultsMenu/StartRoundButton");
                    else
                        Click("Screens/GameResultsMenu/HomeButton");
                    break;
                // The lobby starts the match, then opens it again from its list whenever the board was left.
                case GameState.MainMenu when settled >= SettleFrames && settled % SettleFrames == 0 && !Shows("LoadingOverlay"):
                    Click(Shows("Screens/MainMenu/List/Entry0") ? "Screens/MainMenu/List/Entry0/Card" : "Screens/MainMenu/NewGameArea/NewGame");
                    break;
            }
        }

        Assert.Equal(GameRules.RoundCount, _client.Count(RoundPlayed));
        // The end panel lies over the board, which shows all five rounds.
        Assert.True(Shows("Screens/GameResultsMenu"));
        var rows = Named("Screens/GameResultsMenu/Content").Children.Count(n => n.GetComponent<TurnDisplay>() is not null);
        Assert.Equal(GameRules.RoundCount, rows);
        var panel = Named("Screens/" + _client.State);
        Assert.NotEqual("", panel.Find<Label>("Title").Text);
    }
}
