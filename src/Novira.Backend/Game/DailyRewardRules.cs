using Misc;

namespace Novira.Backend.Game;

/// <summary>
/// The daily-reward streak: one step per UTC day with a sign-in, back to day one after a missed day or after
/// day thirty. Reaching a reward's day makes it available until it is collected or a new streak begins.
/// </summary>
public static class DailyRewardRules
{
    public const int LongestStreak = 30;

    public static readonly IReadOnlyList<(int Day, DailyRewardType Type, string OptionKey)> Rewards =
    [
        (1, DailyRewardType.FirstDayReward, "daily_reward_first_day_coins"),
        (2, DailyRewardType.SecondDayReward, "daily_reward_second_day_coins"),
        (3, DailyRewardType.ThirdDayReward, "daily_reward_third_day_coins"),
        (4, DailyRewardType.ForthDayReward, "daily_reward_forth_day_coins"),
        (5, DailyRewardType.FifthDayReward, "daily_reward_fifth_day_coins"),
        (10, DailyRewardType.TenthDayReward, "daily_reward_tenth_day_coins"),
        (15, DailyRewardType.FifteenthDayReward, "daily_reward_fifteenth_day_coins"),
        (20, DailyRewardType.TwentiethDayReward, "daily_reward_twentieth_day_coins"),
        (30, DailyRewardType.ThirtiethDayReward, "daily_reward_thirtieth_day_coins"),
    ];

    /// <summary>The UTC calendar day of a moment, counted from the Unix epoch.</summary>
    public static long DayNumber(DateTimeOffset moment) => (long)Math.Floor(moment.ToUnixTimeSeconds() / 86_400.0);

    /// <summary>
    /// The streak and rewards after a sign-in on <paramref name="today"/>; <paramref name="lastDay"/> is the
    /// day of the previous sign-in, null for none. A second sign-in on the same day changes nothing.
    /// </summary>
    public static (byte Streak, JsonDailyRewards Rewards) SignIn(byte streak, long? lastDay, JsonDailyRewards? rewards, long today)
    {
        if (lastDay == today && streak > 0 && rewards is not null)
            return (streak, rewards);

        var continues = lastDay == today - 1 && streak is > 0 and < LongestStreak && rewards is not null;
        var next = continues ? (byte)(streak + 1) : (byte)1;
        var document = continues ? rewards! : new JsonDailyRewards();
        foreach (var (day, type, _) in Rewards)
            if (day <= next) document.SetAvailable(type, true);
        return (next, document);
    }

    /// <summary>Marks the reward collected when it is available and not yet collected; false otherwise.</summary>
    public static bool TryCollect(JsonDailyRewards rewards, DailyRewardType type)
    {
        if (!Enum.IsDefined(type) || !rewards.IsAvailable(type) || rewards.IsCollected(type)) return false;
        rewards.SetCollected(type, true);
        return true;
    }

    public static string OptionKeyOf(DailyRewardType type) => Rewards.First(r => r.Type == type).OptionKey;

    /// <summary>The stored document, or a fresh one when there is none or it cannot be read.</summary>
    public static JsonDailyRewards Unpack(string packed)
    {
        if (string.IsNullOrEmpty(packed)) return new JsonDailyRewards();
        try
        {
            return Compression.Decompress(packed).ToJsonDailyRewards();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or Newtonsoft.Json.JsonException)
        {
            return new JsonDailyRewards();
        }
    }
}
