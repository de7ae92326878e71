using System.Globalization;

namespace Network.WebRequestModels;

/// <summary>Answer of "/api/getoptions": the server's economy settings and the version check.</summary>
public sealed class GetOptionsModel : WebAnswer<GetOptionsModel>
{
    public List<Option> options = [];

    /// <summary>End of the current weekly league, Unix seconds (UTC).</summary>
    public long league_end_time;

    /// <summary>The first option whose key is exactly <paramref name="key"/>, or null.</summary>
    public Option? Find(string key) => Find(key, StringComparison.Ordinal);

    /// <summary>The start-up check compares keys without regard to letter case.</summary>
    public Option? FindIgnoringCase(string key) => Find(key, StringComparison.InvariantCultureIgnoreCase);

    /// <summary>The value of the first option whose key matches in any letter case, or null when there is none.</summary>
    public string? ValueOfIgnoringCase(string key) => FindIgnoringCase(key)?.value;

    /// <summary>The value of the option with exactly this key, or null when there is none.</summary>
    public string? ValueOf(string key) => Find(key)?.value;

    /// <summary>The value of the option with exactly this key as a whole number, or null when missing or not a number.</summary>
    public int? IntValueOf(string key) =>
        int.TryParse(ValueOf(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null;

    private Option? Find(string key, StringComparison comparison)
    {
        foreach (var option in options)
        {
            if (option is not null && string.Equals(option.key, key, comparison))
                return option;
        }
        return null;
    }
}

/// <summary>One server setting; numbers and flags travel as text.</summary>
public sealed class Option
{
    public int optionId;
    public string key = "";
    public string value = "";
}

/// <summary>The keys of the options list, spelled as the server sends them.</summary>
public static class OptionKeys
{
    public const string LiveVersion = "live_version";
    public const string ForceUpdate = "force_update";
    public const string StartGameCoinsNeeded = "start_game_coins_needed";
    public const string BombPowerupCoins = "bomb_powerup_coins";
    public const string CorrectAnswerPowerupCoins = "correct_answer_powerup_coins";
    public const string OneDayUnlimitedGamesCoins = "one_day_unlimited_games_coins";
    public const string OneDayChatCoinsNeeded = "one_day_chat_coins_needed";
    public const string VideoRewardCoinsAmount = "video_reward_coins_amount";
    public const string FirstPlanCoinsAmount = "first_plan_coins_amount";
    public const string SecondPlanCoinsAmount = "second_plan_coins_amount";
    public const string ThirdPlanCoinsAmount = "third_plan_coins_amount";
    public const string ForthPlanCoinsAmount = "forth_plan_coins_amount";
    public const string FifthPlanCoinsAmount = "fifth_plan_coins_amount";
    public const string FirstPlanPrice = "first_plan_price";
    public const string SecondPlanPrice = "second_plan_price";
    public const string ThirdPlanPrice = "third_plan_price";
    public const string ForthPlanPrice = "forth_plan_price";
    public const string FifthPlanPrice = "fifth_plan_price";
    public const string LeagueFirstPlaceReward = "league_first_place_reward";
    public const string LeagueSecondPlaceReward = "league_second_place_reward";
    public const string LeagueThirdPlaceReward = "league_third_place_reward";
    public const string DailyRewardFirstDayCoins = "daily_reward_first_day_coins";
    public const string DailyRewardSecondDayCoins = "daily_reward_second_day_coins";
    public const string DailyRewardThirdDayCoins = "daily_reward_third_day_coins";
    public const string DailyRewardForthDayCoins = "daily_reward_forth_day_coins";
    public const string DailyRewardFifthDayCoins = "daily_reward_fifth_day_coins";
    public const string DailyRewardTenthDayCoins = "daily_reward_tenth_day_coins";
    public const string DailyRewardFifteenthDayCoins = "daily_reward_fifteenth_day_coins";
    public const string DailyRewardTwentiethDayCoins = "daily_reward_twentieth_day_coins";
    public const string DailyRewardThirtiethDayCoins = "daily_reward_thirtieth_day_coins";
}
