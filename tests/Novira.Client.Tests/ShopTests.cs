/*
 * Drives the shop from button to server request and back. The constructor scripts the replies and
 * stores a signed-in player, and OpenShop fixes the clock and the last video time before showing
 * the screen. A paid video passes through an ad request, ShowAd, VideoSeconds of playing and a tap
 * on collect or close, after which the reward request reaches the scripted server. Tests use
 * StepUntil where an answer crosses a real socket and Host.Advance where only the client's clock
 * matters.
 */
using System.Net;
using System.Net.Sockets;
using Menus;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>
/// The shop on the whole client, its web API a scripted server on loopback: the video's cooldown and its texts,
/// the plans' payment page, the five answers of the advertising client, and the one reward listener that pays
/// every finished video with the region of the screen it was watched on.
/// </summary>
public sealed class ShopTests : IDisposable
{
    private const string VideoRewardsPath = "/api/videorewards";
    private const int PlayerId = 42;
    private static readonly DateTime Now = new(2024, 3, 20, 12, 0, 0, DateTimeKind.Utc);

    private readonly FaultServer _server = new();
    private readonly GameClient _client;

    public ShopTests()
    {
        // This task never completes, so the options request stays pending and its answer cannot
        // move the client to another screen during a test.
        _server.On("/api/getoptions", _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        _server.On(VideoRewardsPath, FaultReply.Json("""{"result_code":0,"result_message":""}"""));
        // The size is checked again in the banner test, to show that the picture came from this
        // reply.
        _server.On("/api/shopbannerimage", FaultReply.Bytes(ImageCodec.EncodePng(new RgbaImage(100, 40))));
        // Created after the replies are scripted, so that any request it sends finds its answer in
        // place.
        _client = new GameClient(_server.BaseAddress);
        // The reward request carries both stored values, as user_id=42 and token=token-42.
        _client.Host.Preferences.SetInt(GameManager.UserIdKey, PlayerId);
        _client.Host.Preferences.SetString(GameManager.TokenKey, "token-42");
    }

    private ShopMenu Shop => _client.Screen<ShopMenu>();

    private RewardedVideoClient Ads => Shop.Advertising;

    public void Dispose()
    {
        // The client goes first, so it is not left running against a server that has already gone.
        _client.Dispose();
        _server.Dispose();
    }

    private void Refresh(long lastVideoTime, int coins = 300) =>
        _client.Game.RefreshSelfInformation(new GetSelfInformationAnswerMessage
        {
            Succeeded = true,
            Information = new SelfInformation
            {
                PlayerId = PlayerId, Username = "sara", Nickname = "سارا", DailyRewardsData = "", Coins = coins, LastVideoTime = lastVideoTime,
            },
        });

    /// <summary>
    /// Unix time in whole seconds, as LastVideoTime holds it. SecondsAgo(1800) is 11:30 UTC on the
    /// test's day. Now is of kind Utc, so the machine's time zone does not shift it.
    /// </summary>
    private static long SecondsAgo(double seconds) => new DateTimeOffset(Now.AddSeconds(-seconds)).ToUnixTimeSeconds();

    private void OpenShop(long lastVideoTime)
    {
        // Clock and player information have to be in place before the screen opens, because the
        // cooldown is worked out from the two together.
        _client.Host.SetUtcNow(Now);
        Refresh(lastVideoTime);
        _client.Game.SetGameState(GameState.ShopMenu);
        _client.Step(2);
    }

    /// <summary>
    /// Seconds since the last video, whether the button is free, and the text. The remaining time
    /// is cut down to whole units: after 30 minutes 2.5 hours remain and the text says 2 hours, and
    /// after 2 h 15 min it says 45 minutes. With 30 s left there is no whole minute, so the "right
    /// now" text appears.
    /// </summary>
    public static TheoryData<double?, bool, string?> Cooldowns => new()
    {
        { null, true, null },
        { 30 * 60, false, "2 ساعت دیگر" },
        { 2 * 3600 + 15 * 60, false, "45 دقیقه دیگر" },
        { 2 * 3600 + 59 * 60 + 30, false, ShopMenu.RightNowText },
        // The end itself is not later than the end: still waiting.
        { 3 * 3600, false, ShopMenu.RightNowText },
        { 3 * 3600 + 1, true, null },
    };

    [Theory]
    [MemberData(nameof(Cooldowns))]
    public void TheVideoButtonFollowsTheThreeHourCooldownWithItsTimeText(double? lastVideoSecondsAgo, bool available, string? timeText)
    {
        // No earlier video is stored as 0, which lies so far back that the cooldown is long over.
        OpenShop(lastVideoSecondsAgo is { } ago ? SecondsAgo(ago) : 0);

        Assert.Equal(available, Shop.WatchVideoButton.Interactable);
        Assert.Same(available ? Shop.GreenButtonSprite : Shop.GrayButtonSprite, Shop.WatchVideoButtonImage.Sprite);
        Assert.Equal(!available, Shop.WatchVideoTime.Node.ActiveSelf);
        if (timeText is not null)
            Assert.Equal(timeText, Shop.WatchVideoTime.Text);
    }

    [Fact]
    public void TheTimeTextCountsDownOnceAMinuteWhileTheShopStaysOpenAndStopsWithIt()
    {
        OpenShop(SecondsAgo(2 * 3600 + 15 * 60));
        Assert.Equal("45 دقیقه دیگر", Shop.WatchVideoTime.Text);

        // Still short of a full minute, so the text must not have changed. The next 1.5 s carry it
        // past 60 s, leaving just under 45 minutes, shown as 44.
        _client.Host.Advance(59);
        Assert.Equal("45 دقیقه دیگر", Shop.WatchVideoTime.Text);
        _client.Host.Advance(1.5);
        Assert.Equal("44 دقیقه دیگر", Shop.WatchVideoTime.Text);

        _client.Game.SetGameState(GameState.LeaderboardMenu);
        _client.Host.Advance(120);
        // Two more minutes would have brought the text to 42. It stands still because the
        // countdown ends when the shop is left.
        Assert.Equal("44 دقیقه دیگر", Shop.WatchVideoTime.Text);
    }

    [Fact]
    public void APlanButtonOpensThePaymentPageWithThePlayerAndThePlanNumber()
    {
        _client.Game.Settings.PayUrl = "https://pay.example.org";
        OpenShop(0);

        // The buttons count from 0 and the page's plan number from 1, so index 2 opens p=3.
        _client.Tap(Shop.PlanButtons[2]);

        Assert.Equal(["https://pay.example.org/?u=42&p=3&d=0"], _client.Host.UrlRecorder.Opened);
    }

    [Fact]
    public void APlanWithoutAPaymentPageSaysTheOperationFailed()
    {
        _client.Game.Settings.PayUrl = "";
        OpenShop(0);

        _client.Tap(Shop.PlanButtons[0]);

        Assert.Empty(_client.Host.UrlRecorder.Opened);
        Assert.Equal(Texts.OperationFailed, _client.PopupText);
    }

    [Fact]
    public void ThePlanTextsComeFromTheOptionsWithTheirSizeTagsAndAMissingOneLeavesTheNumberOut()
    {
        GetOptionsModel.Set(new GetOptionsModel
        {
            options =
            [
                new Option { key = OptionKeys.VideoRewardCoinsAmount, value = "30" },
                new Option { key = OptionKeys.ThirdPlanCoinsAmount, value = "2500" },
                new Option { key = OptionKeys.ForthPlanPrice, value = "40000" },
                new Option { key = "Fifth_plan_price", value = "1" },
            ],
        });

        // Called directly, since the scripted options request never gets an answer that would fill
        // the texts.
        Shop.FillShopData();

        Assert.Equal("<size=85px>30</size> سکه رايگان", Shop.VideoCoinsAmountText.Text);
        Assert.Equal("<size=85px>2500</size> سکه", Shop.PlanCoinsAmounts[2].Text);
        Assert.Equal("<size=36px>40000</size> تومان", Shop.PlanPrices[3].Text);
        // An option that is absent leaves its size tags empty and raises no error. The fifth price
        // below ends the same way, as its key does not match.
        Assert.Equal("<size=85px></size> سکه", Shop.PlanCoinsAmounts[0].Text);
        // Keys are matched exactly.
        Assert.Equal("<size=36px></size> تومان", Shop.PlanPrices[4].Text);
    }

    /// <summary>Presses the video button and steps until the advertising client answered.</summary>
    private void WatchVideoButtonPressed()
    {
        _client.Tap(Shop.WatchVideoButton);
        // The button locks and the overlay appears with the tap itself, so a second request cannot
        // be started while the first one is pending.
        Assert.False(Shop.WatchVideoButton.Interactable);
        Assert.True(_client.LoadingOverlayShown);
        // The overlay goes away whatever the answer was, so this wait serves the successful and
        // the failed cases alike.
        _client.StepUntil(() => !_client.LoadingOverlayShown);
    }

    public static TheoryData<string> Unavailable => ["no ad", "error", "no network"];

    [Theory]
    [MemberData(nameof(Unavailable))]
    public void AVideoThatCannotBeHadGivesTheButtonBackWithoutAMessage(string outcome)
    {
        OpenShop(0);
        switch (outcome)
        {
            case "no ad":
                // The only zone with an ad is now a different one from the zone the shop asks for.
                Ads.FilledZone = "00000000000000000000beef";
                break;
            case "error":
                _client.Game.Settings.AdZoneId = "not a zone";
                break;
            case "no network":
                // Nothing listens on that port, so the connection itself fails.
                WebRequestManager.SetBaseAddress(_client.Host, new Uri($"http://127.0.0.1:{ClosedPort()}"));
                break;
        }

        WatchVideoButtonPressed();

        Assert.False(Ads.IsShowing);
        Assert.True(Shop.WatchVideoButton.Interactable);
        Assert.Same(Shop.GreenButtonSprite, Shop.WatchVideoButtonImage.Sprite);
        Assert.Equal("", _client.PopupText);
    }

    [Fact]
    public void AnAdThatIsNeverShownExpiresAndCanNoLongerBeShown()
    {
        string? available = null, expired = null;
        // Requested without the button, because the shop shows an ad as soon as it is available,
        // and this one has to stay unshown.
        Ads.RequestAd(_client.Game.Settings.AdZoneId, cached: false, new AdRequestHandlers
        {
            OnAdAvailable = id => available = id,
            OnAdExpiring = id => expired = id,
        });
        _client.StepUntil(() => available is not null);

        // One second before the end of its lifetime the ad is still good. Two more seconds take it
        // one second past the end.
        _client.Host.Advance(RewardedVideoClient.AdLifetimeSeconds - 1);
        Assert.Null(expired);
        _client.Host.Advance(2);

        Assert.Equal(available, expired);
        // Showing an expired ad is refused by the return value, not by an exception.
        Assert.False(Ads.ShowAd(available!, Shop.ShowOptions));
        Assert.False(Ads.IsShowing);
    }

    [Fact]
    public void AVideoWatchedToItsEndInTheShopIsPaidWithRegionZeroAndTheStoredPrize()
    {
        OpenShop(0);
        // Stored before the video starts and sent with the reward as optional_coins=17.
        Shop.OptionalCoins = 17;
        WatchVideoButtonPressed();
        Assert.True(Ads.IsShowing);
        Assert.False(Shop.WatchVideoButton.Interactable);

        // The extra 0.1 s makes sure that the video is over, as collecting is only possible at its
        // end.
        _client.Host.Advance(RewardedVideoClient.VideoSeconds + 0.1);
        _client.Tap(Ads.CollectButton);

        _client.StepUntil(() => _server.CountOf(VideoRewardsPath) == 1);
        Assert.Equal("user_id=42&region=0&optional_coins=17&token=token-42", _server.Received.Single(r => r.Path == VideoRewardsPath).BodyText);
        Assert.False(Ads.IsShowing);
    }

    [Fact]
    public void AVideoWatchedOnAnotherScreenIsPaidWithRegionOne()
    {
        OpenShop(0);
        // Moving away from the shop is what turns the region from 0 to 1. The shop's client and
        // ShowOptions are used all the same.
        _client.Game.SetGameState(GameState.WonMenu);
        _client.Step(2);
        Shop.OptionalCoins = 60;
        string? ad = null;
        Ads.RequestAd(_client.Game.Settings.AdZoneId, cached: false, new AdRequestHandlers { OnAdAvailable = id => ad = id });
        _client.StepUntil(() => ad is not null);
        Assert.True(Ads.ShowAd(ad!, Shop.ShowOptions));

        _client.Host.Advance(RewardedVideoClient.VideoSeconds + 0.1);
        // After the end the close button asks nothing and pays just as the collect button does.
        _client.Tap(Ads.CloseButton);

        _client.StepUntil(() => _server.CountOf(VideoRewardsPath) == 1);
        Assert.Contains("region=1&optional_coins=60", _server.Received.Single(r => r.Path == VideoRewardsPath).BodyText);
        Assert.Equal(GameState.WonMenu, _client.State);
    }

    /// <summary>
    /// The leading character is the left-to-right mark, which keeps the plus sign in front of the
    /// digits in right-to-left text. A confirmed reward adds the same prize again, 50 + 50 = 100,
    /// and a failed one leaves 50.
    /// </summary>
    [Theory]
    [InlineData(true, "\u200E+100")]
    [InlineData(false, "\u200E+50")]
    public void AVideoWatchedOnTheWonPanelDoublesItsPrizeOnceTheRewardIsConfirmed(bool confirmed, string coinsText)
    {
        // Replaces the success reply from the constructor, so the reward request reaches the
        // server but fails.
        if (!confirmed)
            _server.On(VideoRewardsPath, FaultReply.Error(500));
        var data = BoardDocuments.Document(NoviraGameState.Finished,
            ("wwlwl", "wlllw", JsonPlayer.PlayerOne), ("lwwlw", "wwwlw", JsonPlayer.PlayerOne), ("wwwww", "wwlww", JsonPlayer.PlayerOne),
            ("wlwlw", "wlwlw", JsonPlayer.Equal), ("wwwlw", "lwlll", JsonPlayer.PlayerOne));
        data.Prizes = BoardDocuments.Prize(50, 20, 0, -10);
        var self = BoardDocuments.Self();
        _client.Game.RefreshSelfInformation(self);
        _client.Game.Screen<IMatchScreen>(GameState.WonMenu)!.FillWithGameInformation(BoardDocuments.Match(data), data);
        _client.Game.SetGameState(GameState.WonMenu);
        _client.Step(2);
        // Filling and opening the won panel has handed its prize to the shop, which later sends it
        // with the reward.
        Assert.Equal(50, Shop.OptionalCoins);

        _client.Tap(_client.Host.Scene.Named("WonMenu/WatchVideoButton"));
        _client.StepUntil(() => Ads.IsShowing);
        _client.Host.Advance(RewardedVideoClient.VideoSeconds + 0.1);
        _client.Tap(Ads.CollectButton);

        // The answer has been handled when the coins doubled, or when the failed exchange was logged.
        var coins = _client.Host.Scene.Find<Novira.Engine.UI.Label>("WonMenu/Coins/Amount");
        _client.StepUntil(() => coins.Text != "\u200E+50"
            || _client.Host.MemoryLog.Lines.Any(l => l.Message.StartsWith("Web request " + VideoRewardsPath + " failed", StringComparison.Ordinal)));
        Assert.Contains("region=1&optional_coins=50", _server.Received.Single(r => r.Path == VideoRewardsPath).BodyText);
        // Further frames, so that a late doubling would still be caught in the unconfirmed case.
        _client.Step(2);
        Assert.Equal(coinsText, coins.Text);
    }

    [Fact]
    public void ClosingBeforeTheEndAsksFirstAndTheAnswerLeavesUnpaidWithTheButtonStillGrey()
    {
        OpenShop(0);
        WatchVideoButtonPressed();
        // Must stay shorter than VideoSeconds, or closing would pay and not ask.
        _client.Host.Advance(5);

        _client.Tap(Ads.CloseButton);
        Assert.True(Ads.IsAsking);
        var watched = Ads.Watched;
        _client.Host.Advance(3);
        // The video stands still while the question is open, so waiting there does not count as
        // watching.
        Assert.Equal(watched, Ads.Watched);
        _client.Tap(Ads.KeepWatchingButton);
        Assert.False(Ads.IsAsking);

        // The back key is the video's: it closes the video, the shop stays.
        _client.Host.PressKey(Key.Escape);
        _client.Step();
        Assert.True(Ads.IsAsking);
        _client.Tap(Ads.LeaveButton);

        Assert.False(Ads.IsShowing);
        Assert.Equal(GameState.ShopMenu, _client.State);
        // Gives a reward request sent by mistake time to arrive before the count of zero is
        // trusted.
        _client.Step(30);
        Assert.Equal(0, _server.CountOf(VideoRewardsPath));
        // Unlike a video that could not be had, one that was shown and left early does not give
        // the button back.
        Assert.False(Shop.WatchVideoButton.Interactable);
    }

    [Fact]
    public void AFinishedVideoIsNotPaidWhenNobodyIsSignedIn()
    {
        OpenShop(0);
        // Removed only after the shop has opened. The video still plays and can be collected, and
        // just the payment is held back.
        _client.Host.Preferences.DeleteKey(GameManager.TokenKey);
        WatchVideoButtonPressed();
        _client.Host.Advance(RewardedVideoClient.VideoSeconds + 0.1);
        Assert.True(Ads.CollectButton.Node.ActiveInHierarchy);
        _client.Tap(Ads.CollectButton);

        _client.Step(30);
        Assert.Equal(0, _server.CountOf(VideoRewardsPath));
    }

    [Fact]
    public void TheBannerShowsWhenItArrivesAndTheLobbyGetsItsSaleMark()
    {
        // The banner's parent node stays hidden until the picture has been received, so its
        // becoming active marks the arrival.
        _client.StepUntil(() => Shop.BannerImage.Node.Parent!.ActiveSelf);

        Assert.Equal((100, 40), (Shop.BannerImage.Sprite!.Width, Shop.BannerImage.Sprite.Height));
        Assert.True(_client.Screen<MainMenu>().SaleIcon.ActiveSelf);
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a number on
        // which connections are refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
