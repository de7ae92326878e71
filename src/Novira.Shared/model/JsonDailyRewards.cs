/*
 * Holds the state of nine streak rewards as eighteen flat JSON booleans and lets callers address
 * them by enum value instead of by field name. Reads go through Pair and writes through
 * SetAvailable or SetCollected; both paths end in the two switch methods that map a
 * DailyRewardType to its field by reference. The extension class turns the object into JSON text
 * and back, and can compress that text. The two flags of a reward are independent here: setting
 * one leaves the other as it was.
 */
using Newtonsoft.Json;

namespace Misc;

/// <summary>One reward of the 30-day streak, in the order of the pairs of <see cref="JsonDailyRewards"/>.</summary>
public enum DailyRewardType : byte
{
    /// <summary>
    /// The values are consecutive positions, not day numbers: TenthDayReward is 5 and
    /// ThirtiethDayReward is 8, so casting a day to this enum picks the wrong reward.
    /// </summary>
    FirstDayReward = 0,
    SecondDayReward = 1,
    ThirdDayReward = 2,
    ForthDayReward = 3,
    FifthDayReward = 4,
    TenthDayReward = 5,
    FifteenthDayReward = 6,
    TwentiethDayReward = 7,
    ThirtiethDayReward = 8,
}

/// <summary>
/// Which rewards of the streak are available (the streak reached that day) and which are collected.
/// The fourth day is spelt "forth" in its keys, as the server writes them.
/// </summary>
public class JsonDailyRewards
{
    /// <summary>
    /// Required.Always makes reading throw when the key is missing or null. Order fixes the place
    /// in the written JSON: for enum value n the available flag has 2n and the collected flag 2n +
    /// 1, so the tenth day (n = 5) has 10 and 11.
    /// </summary>
    [JsonProperty("first_day_reward_available", Required = Required.Always, Order = 0)]
    public bool FirstDayRewardAvailable;

    [JsonProperty("first_day_reward_collected", Required = Required.Always, Order = 1)]
    public bool FirstDayRewardCollected;

    [JsonProperty("second_day_reward_available", Required = Required.Always, Order = 2)]
    public bool SecondDayRewardAvailable;

    [JsonProperty("second_day_reward_collected", Required = Required.Always, Order = 3)]
    public bool SecondDayRewardCollected;

    [JsonProperty("third_day_reward_available", Required = Required.Always, Order = 4)]
    public bool ThirdDayRewardAvailable;

    [JsonProperty("third_day_reward_collected", Required = Required.Always, Order = 5)]
    public bool ThirdDayRewardCollected;

    [JsonProperty("forth_day_reward_available", Required = Required.Always, Order = 6)]
    public bool ForthDayRewardAvailable;

    [JsonProperty("forth_day_reward_collected", Required = Required.Always, Order = 7)]
    public bool ForthDayRewardCollected;

    [JsonProperty("fifth_day_reward_available", Required = Required.Always, Order = 8)]
    public bool FifthDayRewardAvailable;

    [JsonProperty("fifth_day_reward_collected", Required = Required.Always, Order = 9)]
    public bool FifthDayRewardCollected;

    [JsonProperty("tenth_day_reward_available", Required = Required.Always, Order = 10)]
    public bool TenthDayRewardAvailable;

    [JsonProperty("tenth_day_reward_collected", Required = Required.Always, Order = 11)]
    public bool TenthDayRewardCollected;

    [JsonProperty("fifteenth_day_reward_available", Required = Required.Always, Order = 12)]
    public bool FifteenthDayRewardAvailable;

    [JsonProperty("fifteenth_day_reward_collected", Required = Required.Always, Order = 13)]
    public bool FifteenthDayRewardCollected;

    [JsonProperty("twentieth_day_reward_available", Required = Required.Always, Order = 14)]
    public bool TwentiethDayRewardAvailable;

    [JsonProperty("twentieth_day_reward_collected", Required = Required.Always, Order = 15)]
    public bool TwentiethDayRewardCollected;

    [JsonProperty("thirtieth_day_reward_available", Required = Required.Always, Order = 16)]
    public bool ThirtiethDayRewardAvailable;

    [JsonProperty("thirtieth_day_reward_collected", Required = Required.Always, Order = 17)]
    public bool ThirtiethDayRewardCollected;

    /// <summary>Whether the reward is there to be collected.</summary>
    public bool IsAvailable(DailyRewardType reward) => Pair(reward).Available;

    public bool IsCollected(DailyRewardType reward) => Pair(reward).Collected;

    /// <summary>
    /// Assigns through the returned reference, so the field itself changes. An undefined enum value
    /// throws before anything is written.
    /// </summary>
    public void SetAvailable(DailyRewardType reward, bool available) => AvailableField(reward) = available;

    public void SetCollected(DailyRewardType reward, bool collected) => CollectedField(reward) = collected;

    /// <summary>True when some reward is available and not yet collected.</summary>
    public bool ShouldDisplay()
    {
        // Walks the defined enum values in ascending order, so a new member is picked up here by
        // itself, but it also needs a case in both switches or Pair throws when the loop reaches
        // it.
        foreach (var reward in Enum.GetValues<DailyRewardType>())
        {
            var (available, collected) = Pair(reward);
            // A first day with both flags set is passed over; a second day that is available but
            // not collected ends the search with true. A collected flag alone never counts.
            if (available && !collected)
                return true;
        }
        // Reached when each reward is either unavailable or already collected, as in a new object,
        // where all flags are false.
        return false;
    }

    /// <summary>
    /// Copies both flags into a tuple, so changing the result does not touch the fields.
    /// </summary>
    private (bool Available, bool Collected) Pair(DailyRewardType reward) =>
        (AvailableField(reward), CollectedField(reward));

    /// <summary>
    /// Returns a reference to the field, not its value, so one switch serves both reading and
    /// writing. This needs real fields: a property cannot be returned by reference.
    /// </summary>
    private ref bool AvailableField(DailyRewardType reward)
    {
        switch (reward)
        {
            case DailyRewardType.FirstDayReward: return ref FirstDayRewardAvailable;
            case DailyRewardType.SecondDayReward: return ref SecondDayRewardAvailable;
            case DailyRewardType.ThirdDayReward: return ref ThirdDayRewardAvailable;
            case DailyRewardType.ForthDayReward: return ref ForthDayRewardAvailable;
            case DailyRewardType.FifthDayReward: return ref FifthDayRewardAvailable;
            case DailyRewardType.TenthDayReward: return ref TenthDayRewardAvailable;
            case DailyRewardType.FifteenthDayReward: return ref FifteenthDayRewardAvailable;
            case DailyRewardType.TwentiethDayReward: return ref TwentiethDayRewardAvailable;
            case DailyRewardType.ThirtiethDayReward: return ref ThirtiethDayRewardAvailable;
            // An enum variable can hold a value without a name, such as (DailyRewardType)9, and
            // there is no field to refer to for it.
            default: throw NotAReward(reward);
        }
    }

    /// <summary>
    /// Must stay parallel to AvailableField. All the fields are bool, so a case that returns the
    /// wrong one still compiles.
    /// </summary>
    private ref bool CollectedField(DailyRewardType reward)
    {
        switch (reward)
        {
            case DailyRewardType.FirstDayReward: return ref FirstDayRewardCollected;
            case DailyRewardType.SecondDayReward: return ref SecondDayRewardCollected;
            case DailyRewardType.ThirdDayReward: return ref ThirdDayRewardCollected;
            case DailyRewardType.ForthDayReward: return ref ForthDayRewardCollected;
            case DailyRewardType.FifthDayReward: return ref FifthDayRewardCollected;
            case DailyRewardType.TenthDayReward: return ref TenthDayRewardCollected;
            case DailyRewardType.FifteenthDayReward: return ref FifteenthDayRewardCollected;
            case DailyRewardType.TwentiethDayReward: return ref TwentiethDayRewardCollected;
            case DailyRewardType.ThirtiethDayReward: return ref ThirtiethDayRewardCollected;
            default: throw NotAReward(reward);
        }
    }

    /// <summary>
    /// Only builds the exception; the callers throw it, which lets the compiler see that their
    /// default branch ends there.
    /// </summary>
    private static ArgumentOutOfRangeException NotAReward(DailyRewardType reward) =>
        new(nameof(reward), reward, "Not a daily reward.");
}

public static class JsonDailyRewardsExtensions
{
    /// <exception cref="JsonException">The text is not JSON, lacks a key or holds null for a key.</exception>
    public static JsonDailyRewards ToJsonDailyRewards(this string json) =>
        Converter.Read<JsonDailyRewards>(json)
        ?? throw new JsonSerializationException("The daily-rewards document is empty.");

    public static string ToJson(this JsonDailyRewards data) => Converter.Write(data);

    /// <summary>
    /// Compresses the JSON text, whereas ToJsonDailyRewards expects plain JSON and does not undo
    /// this step.
    /// </summary>
    public static string Compress(this JsonDailyRewards data) => Compression.Compress(data.ToJson());
}
