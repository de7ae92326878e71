using System.Collections;
using System.Globalization;
using Misc;
using Novira.Engine;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The daily-reward streak: nine reward blocks (days 1 to 5, 10, 15, 20 and 30), each locked, collectable or
/// collected, and the countdown to the next reward of the streak. A collectable block opens the collect popup.
/// </summary>
public sealed partial class DailyRewardsMenu : Singleton<DailyRewardsMenu>, IActivatedScreen, IDailyRewardsStreakScreen
{
    public const string CoinsFormat = "{0} سکه";
    public const string CollectText = "دریافت جایزه";

    private const float CountdownStepSeconds = 10f;

    private JsonDailyRewards _jsonDailyRewards = new();
    private byte _streak;
    private Sequence? _countdownSequence;
    private Shell _shell;

    internal JsonDailyRewards Document => _jsonDailyRewards;

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
        _shell.Game.OnRefreshSelfInformation += OnRefreshSelfInformation;
    }

    protected override void OnDestroy()
    {
        _shell.Game.OnRefreshSelfInformation -= OnRefreshSelfInformation;
        base.OnDestroy();
    }

    // The streak is taken on any screen. Away from the two reward screens the blocks also follow the server's
    // document, so the bottom bar's button (which opens the screen without filling it) shows the latest state;
    // on them the document the popup marked collected is kept until the lobby asks again.
    private void OnRefreshSelfInformation(SelfInformation selfInformation)
    {
        _streak = selfInformation.Streak;
        if (_shell.Game.GetGameState() is GameState.DailyRewardsMenu or GameState.CollectDailyRewardsMenu)
            return;
        if (ReadDocument(selfInformation.DailyRewardsData) is { } document)
            FillWithData(document);
    }

    private JsonDailyRewards? ReadDocument(string? packed)
    {
        if (string.IsNullOrEmpty(packed))
            return null;
        try
        {
            return Compression.Decompress(packed).ToJsonDailyRewards();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or Newtonsoft.Json.JsonException)
        {
            Log.Warning($"The daily-rewards document cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Draws the nine blocks from <paramref name="jsonDailyRewards"/>, which the popup then shares.</summary>
    public void FillWithData(JsonDailyRewards jsonDailyRewards)
    {
        _jsonDailyRewards = jsonDailyRewards;
        foreach (var block in dailyRewardBlockInfos)
        {
            if (DailyReward.Of(block.dailyRewardType).Coins() is { } coins)
                block.coinsAmountText.Text = string.Format(CultureInfo.InvariantCulture, CoinsFormat, coins);
        }
        foreach (var reward in DailyReward.All)
        {
            if (FirstBlockOf(reward.Type) is not { } block)
                continue;
            var available = jsonDailyRewards.IsAvailable(reward.Type);
            var collected = jsonDailyRewards.IsCollected(reward.Type);
            if (available && !collected)
                ShowCollectable(block);
            else if (available)
                ShowCollected(block);
            else
                ShowLocked(block);
        }
    }

    private DailyRewardBlockInfo? FirstBlockOf(DailyRewardType type)
    {
        foreach (var block in dailyRewardBlockInfos)
        {
            if (block.dailyRewardType == type)
                return block;
        }
        return null;
    }

    private void ShowCollectable(DailyRewardBlockInfo block)
    {
        block.boxImage.Sprite = goldBoxSprite;
        block.gift.Node.SetActive(true);
        block.gift.Sprite = giftSprite;
        block.shine.SetActive(true);
        block.coins.SetActive(false);
        block.dayText.Color = goldDayColor;
        block.coinsAmountText.Text = CollectText;
        block.coinsAmountText.Color = goldCoinsColor;
        block.button.Interactable = true;
    }

    private void ShowCollected(DailyRewardBlockInfo block)
    {
        block.boxImage.Sprite = whiteBoxSprite;
        block.gift.Node.SetActive(false);
        block.shine.SetActive(false);
        block.coins.SetActive(true);
        block.dayText.Color = disabledColor;
        block.coinsAmountText.Color = disabledColor;
        block.button.Interactable = false;
    }

    private void ShowLocked(DailyRewardBlockInfo block)
    {
        block.boxImage.Sprite = blueBoxSprite;
        block.gift.Node.SetActive(true);
        block.gift.Sprite = disabledGiftSprite;
        block.shine.SetActive(false);
        block.coins.SetActive(false);
        block.dayText.Color = blueDayColor;
        block.coinsAmountText.Color = blueCoinsColor;
        block.button.Interactable = false;
    }

    /// <summary>Called by the screen sequence once the screen is shown: a fresh countdown.</summary>
    public void Activated()
    {
        StopSequence(_countdownSequence);
        _countdownSequence = StartSequence(Timer());
    }

    /// <summary>
    /// Days until the next reward of the streak, by the streak reached; null for a streak the table does not
    /// know (the countdown is then hidden rather than counting back from its start).
    /// </summary>
    public static int? DaysToNextReward(byte streak) => streak switch
    {
        1 or 2 or 3 or 4 => 1,
        5 or 10 or 15 => 5,
        20 => 10,
        30 => 1,
        _ => null,
    };

    /// <summary>
    /// The start of the calendar day <paramref name="days"/> after now (UTC), read as the device's local time.
    /// </summary>
    public static DateTime NextRewardTime(DateTime utcNow, int days, TimeZoneInfo localZone)
    {
        var date = DateTime.SpecifyKind(utcNow.AddDays(days).Date, DateTimeKind.Unspecified);
        return TimeZoneInfo.ConvertTimeToUtc(date, localZone);
    }

    private IEnumerator Timer()
    {
        var days = DaysToNextReward(_streak);
        countdownPanel.SetActive(days is not null);
        if (days is null)
            yield break;
        var target = NextRewardTime(Host.Clock.UtcNow, days.Value, Host.Clock.LocalTimeZone);
        while (rootObject.ActiveInHierarchy)
        {
            var span = target - Host.Clock.UtcNow;
            // A zone far ahead of UTC can put that start behind now; the countdown stops at zero.
            if (span < TimeSpan.Zero)
                span = TimeSpan.Zero;
            daysText.Text = Number(span.Days);
            hoursText.Text = Number(span.Hours);
            minutesText.Text = Number(span.Minutes);
            yield return Wait.Seconds(CountdownStepSeconds);
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A block's button: the popup for that day's reward.</summary>
    public void OnCollectGiftButton(int day)
    {
        _shell.Game.Screen<CollectDailyRewardsMenu>(GameState.CollectDailyRewardsMenu)?.FillWithData(day, _jsonDailyRewards);
        _shell.Game.SetGameState(GameState.CollectDailyRewardsMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }

    public void OnHomeButton()
    {
        _shell.Game.SetGameState(GameState.MainMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }
}
