/*
 * Runs the whole client against a real back end started for each test, and follows coins through
 * purchase, video, pass and daily reward. SignedIn creates the account directly in the store,
 * leaves its credentials in the client's preferences and steps the client until the daily rewards
 * screen opens. Each test then taps through the screens and compares the balance in the store, the
 * text on screen, or both. Client and back end run side by side, so results that need an answer
 * are awaited with StepUntil.
 */
using Menus;
using Misc;
using Novira.Backend.Storage;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Models;

namespace Novira.Client.Tests;

/// <summary>
/// The economy on the whole client against the real back end: coins bought on the payment page in a real
/// browser, a rewarded video watched and paid, a pass bought, a daily reward collected.
/// </summary>
public sealed class EconomyEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// The opening balance from which each expected amount is worked out.
    /// </summary>
    private const int StartCoins = 500;

    private readonly string _clientFolder = Path.Combine(Path.GetTempPath(), "novira-economy-client-" + Guid.NewGuid().ToString("N"));
    private TestBackend _backend = null!;
    /// <summary>
    /// Set by SignedIn, so it is null until a test has called that. Tests use its Id and fetch the
    /// account again to see the current balance.
    /// </summary>
    private Account _account = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync()
    {
        // The back end stops before the folder goes; the test's own `using` has already disposed
        // the client that used the files.
        await _backend.DisposeAsync();
        if (Directory.Exists(_clientFolder))
            Directory.Delete(_clientFolder, recursive: true);
    }

    private AccountStore Accounts => _backend.Backend.Context.Accounts;

    /// <summary>
    /// Expected prices and rewards are read from the running back end's settings, so a changed
    /// amount does not break the tests.
    /// </summary>
    private int Option(string key) => _backend.Backend.Context.Settings.OptionInt(key);

    /// <summary>A new player whose client reaches the lobby, which opens the first day's reward by itself.</summary>
    private GameClient SignedIn()
    {
        // The token exists only in this result, so it has to be put into the preferences below for
        // the client to sign in.
        var (account, token) = Accounts.Create("09121114455", "economy_1", "سارا", StartCoins, null, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        _account = account;
        Directory.CreateDirectory(_clientFolder);
        var stored = new PreferencesStore(Path.Combine(_clientFolder, "preferences.json"));
        stored.SetInt(GameManager.UserIdKey, account.Id);
        stored.SetString(GameManager.TokenKey, token);
        stored.SetInt("first_time_opened", 0);
        // Must come before the client is created, as the client reads the stored id and token from
        // this file.
        stored.Flush();
        var client = _backend.Client(_clientFolder);
        // The back end keeps real time; the video's cooldown is read against it.
        client.Host.SetUtcNow(DateTime.UtcNow);
        // The pay page's address belongs to this back end instance, so it is handed over before a
        // test opens the shop.
        client.Game.Settings.PayUrl = _backend.Backend.PayUrl;
        // Waits for the overlay too, since the screen can be current while loading still covers
        // it.
        client.StepUntil(() => client.State == GameState.DailyRewardsMenu && !client.LoadingOverlayShown);
        return client;
    }

    private static string LobbyCoins(GameClient client) => client.Host.Scene.Find<Label>("MainMenu/Coins/Count").Text;

    private void BackToLobby(GameClient client)
    {
        // Leaves whichever screen the test ended on, because the balance label belongs to the main
        // menu.
        client.Game.SetGameState(GameState.MainMenu);
        client.StepUntil(() => client.State == GameState.MainMenu && !client.LoadingOverlayShown);
    }

    [BrowserFact]
    public async Task CoinsBoughtOnThePaymentPageInABrowserReachTheLobbysBalance()
    {
        using var client = SignedIn();
        client.Game.SetGameState(GameState.ShopMenu);
        client.Step(2);
        // The buttons count from 0 and the plans in the address from 1, so index 2 must give p=3
        // below.
        client.Tap(client.Screen<ShopMenu>().PlanButtons[2]);
        // The host records opened addresses, so the test can check that there was exactly one and
        // load it in its own browser.
        var page = Assert.Single(client.Host.UrlRecorder.Opened);
        Assert.Equal($"{_backend.Backend.PayUrl}/?u={_account.Id}&p=3&d=0", page);

        await using (var browser = await HeadlessChromium.StartAsync(HeadlessChromium.Find()!))
        {
            await browser.NavigateAsync(page);
            await browser.EvaluateAsync("document.querySelector('form button[type=submit]').click()");
            // Waits for both the new path and a finished load; otherwise the title could still be
            // that of the form page.
            await browser.WaitForAsync("location.pathname === '/pay/confirm' && document.readyState === 'complete'");
            Assert.Contains("پرداخت انجام شد", await browser.EvaluateAsync("document.title"));
        }

        var bought = StartCoins + Option("third_plan_coins_amount");
        // The store is checked first: the payment is complete there before the client has learned
        // of it.
        Assert.Equal(bought, Accounts.Get(_account.Id)!.Coins);
        BackToLobby(client);
        // The label catches up only after the client hears from the back end, so it is polled
        // while frames run.
        client.StepUntil(() => LobbyCoins(client) == bought.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ARewardedVideoWatchedToItsEndInTheShopIsPaidAndStartsTheCooldown()
    {
        using var client = SignedIn();
        client.Game.SetGameState(GameState.ShopMenu);
        client.Step(2);
        var shop = client.Screen<ShopMenu>();

        client.Tap(shop.WatchVideoButton);
        client.StepUntil(() => shop.Advertising.IsShowing);
        // Goes just past the video's length, since the reward can be collected only once it has
        // been watched to the end.
        client.Host.Advance(Novira.Client.Platform.RewardedVideoClient.VideoSeconds + 0.1);
        client.Tap(shop.Advertising.CollectButton);

        var paid = StartCoins + Option("video_reward_coins_amount");
        client.StepUntil(() => shop.CoinsText.Text == paid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // LastVideoTime is 0 until a video has been paid; the disabled button and the remaining
        // hours follow from it.
        Assert.NotEqual(0, Accounts.Get(_account.Id)!.LastVideoTime);
        Assert.False(shop.WatchVideoButton.Interactable);
        Assert.Equal("2 ساعت دیگر", shop.WatchVideoTime.Text);
    }

    [Fact]
    public void TheUnlimitedGamesPassIsBoughtAndTheSearchForAMatchStarts()
    {
        using var client = SignedIn();
        var price = Option("one_day_unlimited_games_coins");
        client.Game.SetGameState(GameState.UnlimitedGamesMenu);
        client.Step(2);

        client.Tap(client.Screen<UnlimitedGamesMenu>().SubmitButton);
        client.StepUntil(() => client.State == GameState.FindingGameMenu);

        // The screen may change before the store has the pass, so the store is polled separately,
        // against the real time.
        client.StepUntil(() => Accounts.Get(_account.Id)!.HasUnlimitedGames(DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        // An upper limit, not an exact balance: with 500 coins at the start, at least the price
        // must be gone.
        Assert.True(Accounts.Get(_account.Id)!.Coins <= StartCoins - price);
    }

    [Fact]
    public void TheDailyRewardThatOpensByItselfIsCollectedAndPaid()
    {
        using var client = SignedIn();
        // No navigation is needed, because SignedIn returns with this screen already open.
        var rewards = client.Screen<DailyRewardsMenu>();
        var first = rewards.Blocks.Single(b => b.dailyRewardType == DailyRewardType.FirstDayReward);
        Assert.True(first.button.Interactable);

        client.Tap(first.button);
        Assert.Equal(GameState.CollectDailyRewardsMenu, client.State);
        client.Tap(client.Screen<CollectDailyRewardsMenu>().SubmitButton);
        // The popup closes only after the back end's answer, so the checks below see the settled
        // state.
        client.StepUntil(() => client.State == GameState.DailyRewardsMenu && !client.LoadingOverlayShown);

        Assert.False(first.button.Interactable);
        Assert.True(first.coins.ActiveSelf);
        var paid = StartCoins + Option("daily_reward_first_day_coins");
        // Checked in the store before the lobby, so a failure tells a missing payment from a label
        // that was not updated.
        Assert.Equal(paid, Accounts.Get(_account.Id)!.Coins);
        BackToLobby(client);
        client.StepUntil(() => LobbyCoins(client) == paid.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
