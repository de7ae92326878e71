/*
 * Tests the daily reward rules as plain functions, with no server or clock. The rules keep no
 * state: streak, last day and reward document go into SignIn, and the new streak and document come
 * out. SignInOn chains such calls over a list of days, and the tests then look at the streak or at
 * which rewards are available or collected.
 */
using Misc;
using Novira.Backend.Game;

namespace Novira.Backend.Tests;

public class GameDailyRewardRulesTests
{
    private const long Today = 20_000;

    /// <summary>
    /// Keeps the order of DailyRewardRules.Rewards, which the exact list comparisons below depend
    /// on.
    /// </summary>
    private static DailyRewardType[] AvailableOf(JsonDailyRewards rewards) =>
        DailyRewardRules.Rewards.Where(r => rewards.IsAvailable(r.Type)).Select(r => r.Type).ToArray();

    /// <summary>Signs in on each of the given days (relative to <see cref="Today"/>) in turn.</summary>
    private static (byte Streak, JsonDailyRewards Rewards) SignInOn(params int[] days)
    {
        // Streak 0 with no last day stands for a player who has never signed in. Days 0, 1, 3 then
        // give streaks 1, 2 and, after the gap, 1 again.
        byte streak = 0;
        long? last = null;
        JsonDailyRewards? rewards = null;
        foreach (var day in days)
        {
            (streak, rewards) = DailyRewardRules.SignIn(streak, last, rewards, Today + day);
            last = Today + day;
        }

        // The days must not be empty: without a sign-in there is no reward document and this
        // returns null.
        return (streak, rewards!);
    }

    public static TheoryData<int[], byte> Streaks => new()
    {
        { [0], 1 },                       // first sign-in ever
        { [0, 0, 0], 1 },                 // the same day again counts once
        { [0, 1, 2], 3 },
        { [0, 1, 3], 1 },                 // a missed day starts over
        { Enumerable.Range(0, 30).ToArray(), 30 },
        { Enumerable.Range(0, 31).ToArray(), 1 }, // after day thirty a new streak begins
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void The_streak_counts_consecutive_days_with_a_sign_in(int[] days, byte streak) =>
        Assert.Equal(streak, SignInOn(days).Streak);

    [Fact]
    public void Rewards_become_available_on_their_days_and_stay_until_a_new_streak()
    {
        var (_, fourDays) = SignInOn(0, 1, 2, 3);
        Assert.Equal(
            [DailyRewardType.FirstDayReward, DailyRewardType.SecondDayReward, DailyRewardType.ThirdDayReward, DailyRewardType.ForthDayReward],
            AvailableOf(fourDays));

        // Nine days and ten days stand on either side of the threshold, so a reward given one day
        // early or late fails.
        var (_, nine) = SignInOn(Enumerable.Range(0, 9).ToArray());
        Assert.DoesNotContain(DailyRewardType.TenthDayReward, AvailableOf(nine));
        var (_, ten) = SignInOn(Enumerable.Range(0, 10).ToArray());
        Assert.Contains(DailyRewardType.TenthDayReward, AvailableOf(ten));

        // Day 4 is missing, so day 5 starts a new streak: the rewards of days two to four are gone
        // and only the first is on offer.
        var (_, broken) = SignInOn(0, 1, 2, 3, 5);
        Assert.Equal([DailyRewardType.FirstDayReward], AvailableOf(broken));
        Assert.True(broken.ShouldDisplay());
    }

    [Fact]
    public void A_reward_is_collected_once_and_only_when_available()
    {
        var (_, rewards) = SignInOn(0, 1);

        Assert.False(DailyRewardRules.TryCollect(rewards, DailyRewardType.ThirdDayReward)); // not reached yet
        Assert.True(DailyRewardRules.TryCollect(rewards, DailyRewardType.SecondDayReward));
        Assert.False(DailyRewardRules.TryCollect(rewards, DailyRewardType.SecondDayReward));
        // A type cast from a bare number must give false as well, not an exception.
        Assert.False(DailyRewardRules.TryCollect(rewards, (DailyRewardType)9));

        // Collected rewards stay collected while the streak goes on.
        var (_, later) = DailyRewardRules.SignIn(2, Today + 1, rewards, Today + 2);
        Assert.True(later.IsCollected(DailyRewardType.SecondDayReward));
        // The first reward was available but never collected, so carrying the document over must
        // not mark it.
        Assert.False(later.IsCollected(DailyRewardType.FirstDayReward));
    }

    /// <summary>
    /// Unpack must not throw on such text, and the document it returns has nothing to display.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all")]
    public void A_missing_or_damaged_stored_document_reads_as_a_fresh_one(string packed) =>
        Assert.False(DailyRewardRules.Unpack(packed).ShouldDisplay());

    /// <summary>
    /// In the last case 22:00 at -03:00 is 01:00 UTC on 2 March, the same UTC day as 00:30.
    /// Counting by the written dates would give 1 instead of 0.
    /// </summary>
    [Theory]
    [InlineData("2025-03-01T23:59:59+00:00", "2025-03-02T00:00:00+00:00", 1)]
    [InlineData("2025-03-01T00:00:00+00:00", "2025-03-01T23:59:59+00:00", 0)]
    [InlineData("2025-03-01T22:00:00-03:00", "2025-03-02T00:30:00+00:00", 0)] // both the same UTC day
    public void Days_are_counted_in_utc(string first, string second, long apart) =>
        Assert.Equal(apart, DailyRewardRules.DayNumber(DateTimeOffset.Parse(second)) - DailyRewardRules.DayNumber(DateTimeOffset.Parse(first)));
}
