/*
 * Drives the daily rewards screen and its collect popup inside the whole game scene, with the
 * server's part played by hand. Show feeds in a streak and a document of available and collected
 * flags, and AssertLook compares a block with one of three looks. The collect tests go on through
 * OpenPopup, press submit and then either call OnAnswerReceived or let the time run out. Amounts
 * come from the static options model, which the constructor fills before each test.
 */
using Menus;
using Misc;
using Network.WebRequestModels;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>
/// The daily rewards on the whole game scene: the three looks of the blocks from documents, the amounts from the
/// options, the countdown by streak and the collect popup with the game server's answers.
/// </summary>
public sealed class DailyRewardsTests : IDisposable
{
    /// <summary>
    /// A new shell for each test, as xUnit creates the class anew each time; the options model is
    /// static and is therefore set again in the constructor.
    /// </summary>
    private readonly ShellFixture _shell = new();

    /// <summary>
    /// Each reward is worth ten times its day, so day 5 pays 50 and day 10 pays 100. AssertLook and
    /// the popup test count on this same rule.
    /// </summary>
    public DailyRewardsTests() => GetOptionsModel.Set(new GetOptionsModel
    {
        options = [.. DailyReward.All.Select(r => new Option { key = r.OptionKey, value = (r.Day * 10).ToString(System.Globalization.CultureInfo.InvariantCulture) })],
    });

    public void Dispose() => _shell.Dispose();

    private DailyRewardsMenu Screen => _shell.Game.Screen<DailyRewardsMenu>(GameState.DailyRewardsMenu)!;

    private CollectDailyRewardsMenu Popup => _shell.Game.Screen<CollectDailyRewardsMenu>(GameState.CollectDailyRewardsMenu)!;

    /// <summary>
    /// Single also checks the scene: it throws when no block, or more than one, carries the type.
    /// </summary>
    private DailyRewardBlockInfo Block(DailyRewardType type) => Screen.Blocks.Single(b => b.dailyRewardType == type);

    /// <summary>A document with these rewards available and, of those, these collected.</summary>
    private static JsonDailyRewards Document(DailyRewardType[] available, params DailyRewardType[] collected)
    {
        // The two flags are set independently, so a reward can be marked collected without being
        // available, a state one test needs.
        var document = new JsonDailyRewards();
        foreach (var reward in available)
            document.SetAvailable(reward, true);
        foreach (var reward in collected)
            document.SetCollected(reward, true);
        return document;
    }

    private void Show(JsonDailyRewards document, byte streak = 1)
    {
        // Brings in the streak for the countdown. Its own DailyRewardsData is empty, so the
        // document under test is handed over afterwards through FillWithData, before the screen is
        // opened.
        _shell.Game.RefreshSelfInformation(new GetSelfInformationAnswerMessage
        {
            Succeeded = true,
            Information = new SelfInformation { PlayerId = 3, Username = "", Nickname = "", DailyRewardsData = "", Streak = streak },
        });
        Screen.FillWithData(document);
        _shell.GoTo(GameState.DailyRewardsMenu);
    }

    /// <summary>
    /// Collectable means available and not yet collected, Collected means both flags are set, and
    /// Locked means not available, whatever the other flag says.
    /// </summary>
    private enum Look { Collectable, Collected, Locked }

    private void AssertLook(DailyRewardType type, Look look)
    {
        var block = Block(type);
        var (blue, gold, white) = Screen.BoxSprites;
        var (gift, disabledGift) = Screen.GiftSprites;
        var coins = $"{DailyReward.Of(type).Day * 10} سکه";
        // The values follow the order of the tuple compared below: box sprite, gift shown, gift
        // sprite, shine, coins shown, text, button enabled. A collected block hides its gift, so
        // its sprite is compared with itself and does not count. Only a collectable block shows
        // the collect text in place of the amount.
        var expected = look switch
        {
            Look.Collectable => (gold, true, gift, true, false, DailyRewardsMenu.CollectText, true),
            Look.Collected => (white, false, block.gift.Sprite, false, true, coins, false),
            _ => (blue, true, disabledGift, false, false, coins, false),
        };
        Assert.Equal(expected, (block.boxImage.Sprite, block.gift.Node.ActiveSelf, block.gift.Sprite, block.shine.ActiveSelf,
            block.coins.ActiveSelf, block.coinsAmountText.Text, block.button.Interactable));
    }

    [Fact]
    public void EachBlockTakesTheLookOfItsTwoFlags()
    {
        // One reward for each combination: the first only available, the second available and
        // collected, the third only collected.
        Show(Document([DailyRewardType.FirstDayReward, DailyRewardType.SecondDayReward], DailyRewardType.SecondDayReward, DailyRewardType.ThirdDayReward));

        AssertLook(DailyRewardType.FirstDayReward, Look.Collectable);
        AssertLook(DailyRewardType.SecondDayReward, Look.Collected);
        // Collected without being available is locked.
        AssertLook(DailyRewardType.ThirdDayReward, Look.Locked);
        // Skipping three relies on DailyReward.All listing the first three days at its start.
        foreach (var reward in DailyReward.All.Skip(3))
            AssertLook(reward.Type, Look.Locked);
    }

    [Fact]
    public void AnAmountWhoseOptionIsMissingOrNoNumberKeepsItsText()
    {
        // Writes the good amount first, 5 * 10 = 50, so there is a text to keep.
        Show(Document([]));
        Assert.Equal("50 سکه", Block(DailyRewardType.FifthDayReward).coinsAmountText.Text);

        // Replaces the whole option list: the fifth day's value is no number and the other days
        // have no option at all.
        GetOptionsModel.Set(new GetOptionsModel { options = [new Option { key = OptionKeys.DailyRewardFifthDayCoins, value = "many" }] });
        Screen.FillWithData(Document([]));

        Assert.Equal("50 سکه", Block(DailyRewardType.FifthDayReward).coinsAmountText.Text);
    }

    [Fact]
    public void TheCountdownRunsToTheStartOfTheDayOfTheNextRewardInLocalTimeAndMovesEveryTenSeconds()
    {
        // Clock and time zone must be set before Show, because the countdown is worked out from
        // both. 13:00 UTC is 16:30 in this zone, still 20 March.
        _shell.Host.SetUtcNow(new DateTime(2024, 3, 20, 13, 0, 0, DateTimeKind.Utc));
        _shell.Host.SetTimeZone(TimeZoneInfo.CreateCustomTimeZone("Tehran", TimeSpan.FromHours(3.5), "Tehran", "Tehran"));

        Show(Document([]), streak: 5);

        // Day 10 is five days on: 25 March 00:00 in Tehran is 24 March 20:30 UTC, 4 days 7 h 30 min away.
        Assert.True(Screen.CountdownPanel.ActiveSelf);
        Assert.Equal(("4", "7", "30"), Screen.Countdown);
        // After 9 s the time left is already under 7 h 30 min, but the text has not been redrawn
        // yet.
        _shell.Host.Advance(9);
        Assert.Equal(("4", "7", "30"), Screen.Countdown);
        // Now 10.5 s in, past the first redraw: 4 days 7 h 29 min and some seconds are left, and
        // the seconds are dropped.
        _shell.Host.Advance(1.5);
        Assert.Equal(("4", "7", "29"), Screen.Countdown);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(15, 5)]
    [InlineData(20, 10)]
    [InlineData(30, 1)]
    public void TheDaysToTheNextRewardFollowTheStreak(byte streak, int days) =>
        Assert.Equal(days, DailyRewardsMenu.DaysToNextReward(streak));

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(31)]
    public void AStreakOutsideTheTableShowsNoCountdown(byte streak)
    {
        // The streak 6 lies between valid ones and still has no entry, so the lookup goes by exact
        // streak and not by range. Null hides the panel.
        Show(Document([]), streak);

        Assert.Null(DailyRewardsMenu.DaysToNextReward(streak));
        Assert.False(Screen.CountdownPanel.ActiveSelf);
    }

    private void OpenPopup(DailyRewardType type)
    {
        // Needs the rewards screen open and a collectable block, since the button is disabled in
        // the other two looks. The steps let the state change take effect.
        _shell.Host.Click(Block(type).button.Node);
        _shell.Host.Step(2);
        Assert.Equal(GameState.CollectDailyRewardsMenu, _shell.State);
    }

    [Fact]
    public void ACollectedRewardIsMarkedInTheSharedDocumentAndDrawnCollected()
    {
        // Kept in a variable because the popup marks this same instance, which is checked after
        // the answer.
        var document = Document([DailyRewardType.TenthDayReward]);
        Show(document);
        OpenPopup(DailyRewardType.TenthDayReward);
        Assert.Equal(("روز دهم", "100"), (Popup.DaysText.Text, Popup.CoinsText.Text));

        _shell.Host.Click(Popup.SubmitButton.Node);
        _shell.Host.Step();
        // Between submit and answer the overlay is up and the button disabled, so the same reward
        // cannot be sent twice.
        Assert.True(_shell.LoadingOverlayShown);
        Assert.False(Popup.SubmitButton.Interactable);
        Assert.Equal(DailyRewardType.TenthDayReward, Popup.RewardType);

        // Stands for the server's reply; nothing is marked as collected before it.
        Popup.OnAnswerReceived(true);
        _shell.Host.Step(2);

        Assert.True(document.TenthDayRewardCollected);
        Assert.Equal(GameState.DailyRewardsMenu, _shell.State);
        Assert.False(_shell.LoadingOverlayShown);
        AssertLook(DailyRewardType.TenthDayReward, Look.Collected);
    }

    [Fact]
    public void ARefusedCollectionLeavesTheRewardCollectableWithAToast()
    {
        var document = Document([DailyRewardType.TenthDayReward]);
        Show(document);
        OpenPopup(DailyRewardType.TenthDayReward);
        _shell.Host.Click(Popup.SubmitButton.Node);
        _shell.Host.Step();

        // A refusal takes the same way back to the rewards screen but leaves the document
        // untouched, so the player can try again.
        Popup.OnAnswerReceived(false);
        _shell.Host.Step(2);

        Assert.False(document.TenthDayRewardCollected);
        Assert.Equal(GameState.DailyRewardsMenu, _shell.State);
        Assert.False(_shell.LoadingOverlayShown);
        AssertLook(DailyRewardType.TenthDayReward, Look.Collectable);
        Assert.Equal(Texts.OperationFailed, _shell.Find<Novira.Engine.UI.Label>("PopupManager/Text").Text);
    }

    [Fact]
    public void ACollectionThatIsNeverAnsweredGivesTheScreenBackAfterItsWait()
    {
        Show(Document([DailyRewardType.FirstDayReward]));
        OpenPopup(DailyRewardType.FirstDayReward);
        _shell.Host.Click(Popup.SubmitButton.Node);
        _shell.Host.Step();

        // No answer is given, so only the popup's own timeout can close it; the half second puts
        // the clock clearly past the limit.
        _shell.Host.Advance(CollectDailyRewardsMenu.AnswerTimeoutSeconds + 0.5);

        Assert.Equal(GameState.DailyRewardsMenu, _shell.State);
        Assert.False(_shell.LoadingOverlayShown);
        AssertLook(DailyRewardType.FirstDayReward, Look.Collectable);
    }

    [Fact]
    public void ATapBesideThePopupReturnsWithoutSending()
    {
        Show(Document([DailyRewardType.FirstDayReward]));
        OpenPopup(DailyRewardType.FirstDayReward);

        // A point outside the popup. The button being still enabled afterwards shows that no
        // collection was begun.
        _shell.Host.Click(new System.Numerics.Vector2(540, 60));
        _shell.Host.Step(2);

        Assert.Equal(GameState.DailyRewardsMenu, _shell.State);
        Assert.False(_shell.LoadingOverlayShown);
        Assert.True(Popup.SubmitButton.Interactable);
    }

    [Fact]
    public void AwayFromTheRewardsTheBlocksFollowTheServersDocument()
    {
        // Here the document travels compressed inside the player's information, and FillWithData
        // is not called. The blocks must therefore be filled from the server's data alone.
        _shell.Game.RefreshSelfInformation(new GetSelfInformationAnswerMessage
        {
            Succeeded = true,
            Information = new SelfInformation
            {
                PlayerId = 3, Username = "", Nickname = "", Streak = 2,
                DailyRewardsData = Document([DailyRewardType.FirstDayReward, DailyRewardType.SecondDayReward], DailyRewardType.FirstDayReward).Compress(),
            },
        });
        _shell.GoTo(GameState.DailyRewardsMenu);

        AssertLook(DailyRewardType.FirstDayReward, Look.Collected);
        AssertLook(DailyRewardType.SecondDayReward, Look.Collectable);
    }
}
