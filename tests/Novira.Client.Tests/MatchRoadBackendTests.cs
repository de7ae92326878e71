/*
 * Drives a headless client through one new match, with the account, the game server and the web
 * API coming from a back end running inside the test process. InitializeAsync starts the back end
 * and points the client at it; the test then steps frames until the expected screen appears and
 * reads that screen's objects. StepUntil is the only thing that moves the client on, so a stage
 * must be awaited before its screen is inspected.
 */
using Menus;
using Misc;
using Network;
using Novira.Backend;
using Novira.Engine;

namespace Novira.Client.Tests;

/// <summary>From a new match to the round screen against the real back end, started in-process on loopback.</summary>
public sealed class MatchRoadBackendTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "novira-road-" + Guid.NewGuid().ToString("N"));
    private LocalBackend _backend = null!;
    private HeadlessClient _client = null!;

    /// <summary>
    /// The back end starts first because port 0 lets the system pick free ports; the real UDP port
    /// and base address are known only afterwards.
    /// </summary>
    public async Task InitializeAsync()
    {
        _backend = await LocalBackend.StartAsync(new LocalBackendOptions { DataDir = _folder, HttpPort = 0, UdpPort = 0, Console = TextWriter.Null });
        _client = new HeadlessClient("127.0.0.1", _backend.UdpPort, _backend.BaseUrl);
    }

    /// <summary>
    /// The folder goes last, once client and back end no longer use it.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _backend.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void ANewMatchGoesThroughTheCategoryCarouselAndThePreparedClipsToTheRoundScreen()
    {
        var (account, token) = _backend.Context.Accounts.Create("09121112233", "road", "کاوه", 500, null,
            DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // Must come before the first step, so that the loading screen finds an account to sign in
        // with.
        _client.StoreCredentials(account.Id, token);
        // The loading screen checks the version with the back end's options, then switches the connection on.
        _client.StepUntil(() => _client.State == GameState.MainMenu);

        _client.Game.SetGameState(GameState.FindingGameMenu, false, true);
        _client.Packets.SendFindGameMessage();
        _client.StepUntil(() => _client.State == GameState.ChooseMusicTypeMenu);
        var choosing = _client.Host.Scene.Find<ChooseMusicTypeMenu>()!;
        // The pictures fade in after the screen opens, so their sprites are checked only at full
        // alpha.
        _client.StepUntil(() => choosing.ChoicesImages.All(i => i.Alpha >= 1f));

        Assert.All(choosing.ChoicesImages, i => Assert.True(i.Sprite!.Width > 0));
        Assert.All(choosing.ChoicesNames, n => Assert.NotEqual("", n.Text));
        Assert.True(choosing.CoinsObject.ActiveSelf);

        _client.Host.PressKey(Key.Enter);
        _client.StepUntil(() => _client.State == GameState.LoadingGameMenu);
        var preparing = _client.Host.Scene.Find<LoadingGameMenu>()!;
        Assert.Equal(GameRules.RandomOpponentNickname, preparing.PlayersCard.Opponent.Nickname.Text);
        Assert.Equal(LoadingGameMenu.ByYouText, preparing.Info.Text);
        _client.StepUntil(() => _client.State == GameState.GameMenu);

        var round = _client.Host.Scene.Find<GameMenu>()!.Round!.Value;
        var turn = round.Data.MusicTurns[0];
        // Confirmed without a swipe: the middle card, the second offered id.
        Assert.Equal(turn.ChoicesIds[1], turn.ChosenId);
        Assert.Equal(turn.MusicIds.Order(), round.Clips.Keys.Order());
        Assert.Equal(LoadingGameMenu.ClipCount, round.Clips.Count);
        // The offered name goes through the same digit conversion as the label before the two are
        // compared.
        Assert.Equal(preparing.TypeName.Text, turn.ChoicesNames[1].PersianToEnglish());
    }
}
