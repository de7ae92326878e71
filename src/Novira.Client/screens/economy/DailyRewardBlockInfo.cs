using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.UI;

namespace Misc;

/// <summary>One reward block of the daily-rewards screen and the parts its look is made of.</summary>
public readonly record struct DailyRewardBlockInfo(
    DailyRewardType dailyRewardType,
    Button button,
    Image boxImage,
    Image gift,
    Node shine,
    Node coins,
    Label dayText,
    Label coinsAmountText);

/// <summary>One of the nine rewards of the streak: its day, its label on the collect popup and its coins option.</summary>
public readonly record struct DailyReward(int Day, DailyRewardType Type, string PopupDayText, string OptionKey)
{
    public static readonly DailyReward[] All =
    [
        new(1, DailyRewardType.FirstDayReward, "روز اول", OptionKeys.DailyRewardFirstDayCoins),
        new(2, DailyRewardType.SecondDayReward, "روز دوم", OptionKeys.DailyRewardSecondDayCoins),
        new(3, DailyRewardType.ThirdDayReward, "روز سوم", OptionKeys.DailyRewardThirdDayCoins),
        new(4, DailyRewardType.ForthDayReward, "روز چهارم", OptionKeys.DailyRewardForthDayCoins),
        new(5, DailyRewardType.FifthDayReward, "روز پنجم", OptionKeys.DailyRewardFifthDayCoins),
        new(10, DailyRewardType.TenthDayReward, "روز دهم", OptionKeys.DailyRewardTenthDayCoins),
        new(15, DailyRewardType.FifteenthDayReward, "روز پانزدهم", OptionKeys.DailyRewardFifteenthDayCoins),
        new(20, DailyRewardType.TwentiethDayReward, "روز بیستم", OptionKeys.DailyRewardTwentiethDayCoins),
        new(30, DailyRewardType.ThirtiethDayReward, "روز سی ام", OptionKeys.DailyRewardThirtiethDayCoins),
    ];

    /// <summary>The reward of a streak day, or null for a day without one.</summary>
    public static DailyReward? OfDay(int day)
    {
        foreach (var reward in All)
        {
            if (reward.Day == day)
                return reward;
        }
        return null;
    }

    public static DailyReward Of(DailyRewardType type) => All[(int)type];

    /// <summary>The reward's coins from the options, or null when the option is missing or no whole number.</summary>
    public int? Coins() => GetOptionsModel.Get()?.IntValueOf(OptionKey);
}
