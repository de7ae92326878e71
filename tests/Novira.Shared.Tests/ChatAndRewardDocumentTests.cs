/*
 * Pins the JSON form of the daily rewards and chat documents: key names, key order, number and
 * boolean spelling, and which inputs must be refused. Tests build a document, write it with ToJson
 * or Compress, then inspect the text with regular expressions or read it back through Decompress
 * and the matching reader. The reward tests share one key table, indexed by the numeric value of
 * the reward type. Failure cases expect a JsonException or a type derived from it.
 */
using System.Text.RegularExpressions;
using Misc;
using Newtonsoft.Json;

namespace Novira.Shared.Tests;

public class ChatAndRewardDocumentTests
{
    /// <summary>
    /// Two entries per reward, in enum order: the available key is at 2 * (int)reward and the
    /// collected key one after it. The tests therefore need the enum values to run from 0 to 8 in
    /// this same order. The text is matched exactly, including the spelling "forth".
    /// </summary>
    private static readonly string[] RewardKeys =
    [
        "first_day_reward_available", "first_day_reward_collected",
        "second_day_reward_available", "second_day_reward_collected",
        "third_day_reward_available", "third_day_reward_collected",
        "forth_day_reward_available", "forth_day_reward_collected",
        "fifth_day_reward_available", "fifth_day_reward_collected",
        "tenth_day_reward_available", "tenth_day_reward_collected",
        "fifteenth_day_reward_available", "fifteenth_day_reward_collected",
        "twentieth_day_reward_available", "twentieth_day_reward_collected",
        "thirtieth_day_reward_available", "thirtieth_day_reward_collected",
    ];

    /// <summary>
    /// Rewards that are not listed keep both flags false, so calling this with no arguments gives a
    /// document in which all eighteen values are false.
    /// </summary>
    private static JsonDailyRewards Rewards(params (DailyRewardType Reward, bool Available, bool Collected)[] pairs)
    {
        var rewards = new JsonDailyRewards();
        foreach (var (reward, available, collected) in pairs)
        {
            rewards.SetAvailable(reward, available);
            rewards.SetCollected(reward, collected);
        }
        return rewards;
    }

    [Fact]
    public void RewardsAreWrittenWithEveryKeyInOrderAndReadBack()
    {
        // A distinct pattern over the eighteen values, so a swapped pair or key shows.
        var rewards = new JsonDailyRewards();
        // True at indexes 0, 3, 6, 7, 9, 12 and 15. The extra 7 gives the reward with value 3 both
        // flags, so the pairs cover all four combinations of available and collected.
        var values = Enumerable.Range(0, 18).Select(i => i % 3 == 0 || i == 7).ToArray();
        foreach (var reward in Enum.GetValues<DailyRewardType>())
        {
            rewards.SetAvailable(reward, values[2 * (int)reward]);
            rewards.SetCollected(reward, values[2 * (int)reward + 1]);
        }

        var json = rewards.ToJson();
        var read = json.ToJsonDailyRewards();

        // Matches come back in text order, so this one comparison catches a missing, extra,
        // renamed or reordered key.
        Assert.Equal(RewardKeys, Regex.Matches(json, "\"([a-z_]+)\":").Select(m => m.Groups[1].Value));
        for (var i = 0; i < RewardKeys.Length; i++)
            Assert.Contains($"\"{RewardKeys[i]}\":{(values[i] ? "true" : "false")}", json);
        foreach (var reward in Enum.GetValues<DailyRewardType>())
        {
            Assert.Equal(values[2 * (int)reward], read.IsAvailable(reward));
            Assert.Equal(values[2 * (int)reward + 1], read.IsCollected(reward));
        }
    }

    /// <summary>Every flag alone, so a reward reading another reward's field (day 20 reading day 30) shows.</summary>
    [Fact]
    public void EachFlagAloneIsWrittenUnderItsOwnKeyAndReadBackAsItself()
    {
        foreach (var reward in Enum.GetValues<DailyRewardType>())
        {
            foreach (var collected in new[] { false, true })
            {
                var rewards = new JsonDailyRewards();
                if (collected) rewards.SetCollected(reward, true);
                else rewards.SetAvailable(reward, true);

                var json = rewards.ToJson();
                // The JSON text above is used to check the key, while the read goes through the
                // packed form, so both routes are covered for each flag.
                var read = Compression.Decompress(rewards.Compress()).ToJsonDailyRewards();

                var key = RewardKeys[2 * (int)reward + (collected ? 1 : 0)];
                // Exactly one key may be true, which also catches a setter that touches a second
                // flag.
                Assert.Equal([key], Regex.Matches(json, "\"([a-z_]+)\":true").Select(m => m.Groups[1].Value));
                foreach (var other in Enum.GetValues<DailyRewardType>())
                {
                    // The reward is put on both sides of the tuple only so that a failing
                    // assertion names it.
                    Assert.Equal((other, other == reward && !collected), (other, read.IsAvailable(other)));
                    Assert.Equal((other, other == reward && collected), (other, read.IsCollected(other)));
                }
            }
        }
    }

    [Fact]
    public void PackedRewardsReadBackThroughTheWirePath()
    {
        var packed = Rewards((DailyRewardType.FirstDayReward, true, false)).Compress();

        var read = Compression.Decompress(packed).ToJsonDailyRewards();

        Assert.True(read.FirstDayRewardAvailable);
        Assert.False(read.SecondDayRewardAvailable);
    }

    /// <summary>
    /// One reward that is available and not yet collected is enough for display. Collected rewards
    /// neither count nor hide a later one, as the last row shows: day one is done and day two still
    /// waits. The leading text only labels the case.
    /// </summary>
    public static TheoryData<string, JsonDailyRewards, bool> Displays => new()
    {
        { "nothing available", Rewards(), false },
        { "available and collected", Rewards((DailyRewardType.FirstDayReward, true, true), (DailyRewardType.ForthDayReward, true, true)), false },
        { "collected but not available", Rewards((DailyRewardType.SecondDayReward, false, true)), false },
        { "thirtieth day alone", Rewards((DailyRewardType.ThirtiethDayReward, true, false)), true },
        { "behind a collected one", Rewards((DailyRewardType.FirstDayReward, true, true), (DailyRewardType.SecondDayReward, true, false)), true },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void ShouldDisplayWhenSomeRewardWaitsToBeCollected(string _, JsonDailyRewards rewards, bool expected)
    {
        Assert.Equal(expected, rewards.ShouldDisplay());
    }

    [Theory]
    [InlineData("forth_day_reward_available", "null")]
    [InlineData("forth_day_reward_available", null)]
    public void RewardsDocumentWithANullOrMissingKeyFails(string key, string? value)
    {
        var json = Rewards().ToJson();
        // A null value stands for removing the key. The pattern takes the following comma with it,
        // so the text remains valid JSON and the failure comes from the missing key and not from
        // broken syntax.
        json = value is null
            ? Regex.Replace(json, $"\"{key}\":false,?", "")
            : json.Replace($"\"{key}\":false", $"\"{key}\":{value}");

        Assert.ThrowsAny<JsonException>(() => json.ToJsonDailyRewards());
    }

    [Fact]
    public void ConversationRoundTripsThroughPackedText()
    {
        // The second message looks like a date on purpose: it must come back as the same text and
        // not be parsed or reformatted.
        var chats = new JsonChats
        {
            Chats =
            [
                new Chat { Sender = JsonPlayer.PlayerOne, Message = "سلام!", Time = new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.Zero) },
                new Chat { Sender = JsonPlayer.PlayerTwo, Message = "2024-01-01T00:00:00Z", Time = new DateTimeOffset(2024, 1, 2, 3, 5, 0, TimeSpan.Zero), SentWhenBlocked = true },
            ],
            PlayerTwoBlockState = BlockState.Blocked,
        };

        var json = chats.ToJson();
        var read = Compression.Decompress(chats.Compress()).ToJsonChats();

        // Distinct drops the keys repeated by the second chat, leaving "chats" and the four keys
        // of a chat in the order they are first written.
        Assert.Equal(["chats", "sender", "message", "time", "sent_when_blocked"], Regex.Matches(json, "\"([a-z_]+)\":").Select(m => m.Groups[1].Value).Distinct().Take(5));
        // Block states are written as numbers after the chat list. The state left unset goes out
        // as 0, so its key is present even at the default.
        Assert.EndsWith("\"player_one_block_state\":0,\"player_two_block_state\":1}", json);
        Assert.Equal(BlockState.Blocked, read.PlayerTwoBlockState);
        Assert.Equal(2, read.Chats.Count);
        Assert.Equal(JsonPlayer.PlayerTwo, read.Chats[1].Sender);
        Assert.Equal("2024-01-01T00:00:00Z", read.Chats[1].Message);
        Assert.Equal(chats.Chats[1].Time, read.Chats[1].Time);
        Assert.True(read.Chats[1].SentWhenBlocked);
    }

    /// <summary>
    /// In order: a missing block state at the top level, a chat without sent_when_blocked, and null
    /// where an enumeration is required.
    /// </summary>
    [Theory]
    [InlineData("{\"chats\":[],\"player_one_block_state\":0}")]
    [InlineData("{\"chats\":[{\"sender\":1,\"message\":\"x\",\"time\":\"2024-01-01T00:00:00Z\"}],\"player_one_block_state\":0,\"player_two_block_state\":0}")]
    [InlineData("{\"chats\":[],\"player_one_block_state\":null,\"player_two_block_state\":0}")]
    public void ConversationThatBreaksTheKeyRuleFails(string json)
    {
        Assert.ThrowsAny<JsonException>(() => json.ToJsonChats());
    }

    [Fact]
    public void ChatTimeWithoutZoneIsUtcAndAnOffsetIsKept()
    {
        const string json = "{\"chats\":[" +
            "{\"sender\":1,\"message\":\"a\",\"time\":\"2024-01-01T10:00:00\",\"sent_when_blocked\":false}," +
            "{\"sender\":2,\"message\":\"b\",\"time\":\"2024-01-01T10:00:00+03:30\",\"sent_when_blocked\":false}]," +
            "\"player_one_block_state\":0,\"player_two_block_state\":0}";

        // Reading under a zone that is five hours behind UTC in January makes a local-time
        // interpretation visible: 10:00 would become 15:00 UTC with an offset of -5.
        var read = LocalTimeZone.Run("America/New_York", () => json.ToJsonChats());

        Assert.Equal(new DateTimeOffset(2024, 1, 1, 10, 0, 0, TimeSpan.Zero), read.Chats[0].Time);
        // DateTimeOffset equality compares instants only, so the offset needs its own assertion.
        Assert.Equal(TimeSpan.Zero, read.Chats[0].Time.Offset);
        Assert.Equal(TimeSpan.FromHours(3.5), read.Chats[1].Time.Offset);
    }
}
