/*
 * Seeds a game with a known player and draws the economy screens from it, one picture per test,
 * through MatchScreenshots.Shoot. Each callback first runs Prepare, which loads the options, the
 * player and the shop's data, and then moves to the state to be drawn. The rewarded video goes
 * through Video instead: it requests an ad and, once that ad is up, leaves both the picture and
 * the end of the run to the CaptureAfter sequence.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Menus;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Backend.Settings;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Window;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>
/// The shop, the rewarded video, the passes and the daily rewards drawn in the real window, saved to look at:
/// NOVIRA_SCREENSHOTS=docs/screenshots xvfb-run -a -s "-screen 0 1080x1920x24" dotnet test --filter EconomyScreenshots
/// </summary>
public sealed class EconomyScreenshots
{
    private const int Me = 12;

    /// <summary>
    /// The defaults give a player with 1250 coins, no earlier video and no daily reward data; a
    /// test names only what its picture depends on.
    /// </summary>
    private static void Prepare(GameManager game, int coins = 1250, long lastVideoTime = 0, string dailyRewards = "", byte streak = 0)
    {
        // The options are copied from the backend's own defaults, so there is no second list of
        // values to keep in step here.
        GetOptionsModel.Set(new GetOptionsModel
        {
            options = [.. BackendSettings.DefaultOptions().Select(o => new Option { key = o.Key, value = o.Value })],
        });
        game.RefreshSelfInformation(new GetSelfInformationAnswerMessage
        {
            Succeeded = true,
            Information = new SelfInformation
            {
                PlayerId = Me, Username = "sara", Nickname = "سارا", Coins = coins, Cups = 86, LastVideoTime = lastVideoTime,
                DailyRewardsData = dailyRewards, Streak = streak,
            },
        });
        // The shop gets its banner as bytes from the test output folder rather than over the
        // network; a missing file throws before anything is drawn.
        var shop = game.Screen<ShopMenu>(GameState.ShopMenu)!;
        shop.FillShopData();
        shop.OnBanner(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "images", "shopbanner.png")));
    }

    [ScreenshotFact]
    public void TheShop() => MatchScreenshots.Shoot("shop.png", game =>
    {
        Prepare(game);
        game.SetGameState(GameState.ShopMenu);
    });

    [ScreenshotFact]
    public void TheShopWhileTheVideoCoolsDown() => MatchScreenshots.Shoot("shop-video-cooldown.png", game =>
    {
        // Taken from the game's own clock in Unix seconds, 1800 before now: at 1,700,000,000 the
        // last video was at 1,699,998,200.
        Prepare(game, lastVideoTime: game.Host.Clock.UnixSeconds - 30 * 60);
        game.SetGameState(GameState.ShopMenu);
    });

    [ScreenshotFact]
    public void TheRewardedVideoPlaying() => Video("rewarded-video.png", seconds: 6);

    /// <summary>
    /// The close button is clicked as soon as the ad is up, and the picture follows four seconds
    /// later.
    /// </summary>
    [ScreenshotFact]
    public void TheRewardedVideoAskingBeforeAnEarlyClose() => Video("rewarded-video-leave.png", seconds: 4, ads => ads.CloseButton.Click());

    /// <summary>
    /// One second past the video's length, so the picture falls after its end and not on the
    /// boundary.
    /// </summary>
    [ScreenshotFact]
    public void TheRewardedVideoWatchedToItsEnd() => Video("rewarded-video-end.png", seconds: RewardedVideoClient.VideoSeconds + 1);

    /// <summary>
    /// Shows an ad in the shop and draws it <paramref name="seconds"/> after it appeared: frames before it are
    /// idle and fly by, so the picture is timed by the clock rather than by a frame count.
    /// </summary>
    private static void Video(string file, float seconds, Action<RewardedVideoClient>? shown = null) => MatchScreenshots.Shoot(file, game =>
    {
        Prepare(game);
        // The ad service's reachability is the web API's: a listener that takes connections stands in for it.
        var reachable = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, and the number can be read only once the
        // listener has started.
        reachable.Start();
        WebRequestManager.SetBaseAddress(game.Host, new Uri($"http://127.0.0.1:{((IPEndPoint)reachable.LocalEndpoint).Port}"));
        game.SetGameState(GameState.ShopMenu);
        var ads = game.Screen<ShopMenu>(GameState.ShopMenu)!.Advertising;
        ads.RequestAd(game.Settings.AdZoneId, cached: false, new AdRequestHandlers
        {
            OnAdAvailable = id =>
            {
                ads.ShowAd(id, new AdShowOptions { ShowDialog = true });
                shown?.Invoke(ads);
                // Started only when the ad is up, so the seconds run from its appearance and not
                // from the request. The sequence also takes over the listener and stops it when
                // done.
                ads.StartSequence(CaptureAfter((WindowHost)game.Host, seconds, Path.GetFullPath(Path.Combine(MatchScreenshots.Folder!, file)), reachable));
            },
        });
    }, frames: int.MaxValue);

    private static IEnumerator CaptureAfter(WindowHost host, float seconds, string path, TcpListener reachable)
    {
        yield return Wait.Seconds(seconds);
        host.CaptureNextFrame(path);
        // The capture applies to the next frame, so frames have to pass before the host quits, or
        // there would be no picture. Quitting is what ends the run, since Video asks for
        // int.MaxValue frames.
        yield return null;
        yield return null;
        reachable.Stop();
        host.Quit();
    }

    [ScreenshotFact]
    public void NotEnoughCoins() => MatchScreenshots.Shoot("not-enough-coins.png", game =>
    {
        Prepare(game, coins: 10);
        game.SetGameState(GameState.NotEnoughCoinsMenu);
    });

    [ScreenshotFact]
    public void TheUnlimitedGamesPass() => MatchScreenshots.Shoot("unlimited-games.png", game =>
    {
        Prepare(game);
        game.SetGameState(GameState.UnlimitedGamesMenu);
    });

    [ScreenshotFact]
    public void TheUnlimitedChatPassWithoutEnoughCoins() => MatchScreenshots.Shoot("unlimited-chat.png", game =>
    {
        Prepare(game, coins: 40);
        // The chat is entered first, so the pass opens with the chat as the state before it.
        game.SetGameState(GameState.ChatMenu);
        game.SetGameState(GameState.UnlimitedChatMenu);
    });

    /// <summary>
    /// Builds the player's compressed reward data by marking rewards from the start of
    /// DailyReward.All. Streak(2, 3) makes the first three available and the first two collected,
    /// which leaves the third to collect.
    /// </summary>
    private static string Streak(int collectedDays, int availableDays)
    {
        var document = new JsonDailyRewards();
        foreach (var reward in DailyReward.All.Take(availableDays))
            document.SetAvailable(reward.Type, true);
        foreach (var reward in DailyReward.All.Take(collectedDays))
            document.SetCollected(reward.Type, true);
        return document.Compress();
    }

    [ScreenshotFact]
    public void TheDailyRewards() => MatchScreenshots.Shoot("daily-rewards.png", game =>
    {
        Prepare(game, dailyRewards: Streak(collectedDays: 2, availableDays: 3), streak: 3);
        game.SetGameState(GameState.DailyRewardsMenu);
    });

    [ScreenshotFact]
    public void TheCollectPopup() => MatchScreenshots.Shoot("collect-daily-reward.png", game =>
    {
        Prepare(game, dailyRewards: Streak(collectedDays: 2, availableDays: 3), streak: 3);
        game.SetGameState(GameState.DailyRewardsMenu);
        // The popup comes from calling the button's handler directly, after the rewards screen has
        // been entered.
        game.Screen<DailyRewardsMenu>(GameState.DailyRewardsMenu)!.OnCollectGiftButton(3);
    });
}
