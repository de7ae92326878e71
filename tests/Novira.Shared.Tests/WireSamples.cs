/*
 * Builds sample network records whose fields are derived from an id or fixed, so tests can create
 * several distinguishable records and know their contents in advance.
 */
using Novira.Shared.Network;

namespace Novira.Shared.Tests;

/// <summary>Records filled with distinct values, so a field written in the wrong place shows.</summary>
internal static class WireSamples
{
    /// <summary>
    /// The four time values differ by one second each, so swapping two of them is noticed; Cups is
    /// negative to exercise the sign.
    /// </summary>
    public static SelfInformation Self(int id = 42) => new()
    {
        PlayerId = id, Username = "user" + id, Nickname = "بازیکن " + id, DailyRewardsData = "packed==",
        Coins = 1500, Cups = -3, SuspendedUntil = 1_700_000_001, UnlimitedGameUntil = 1_700_000_002,
        UnlimitedChatUntil = 1_700_000_003, LastVideoTime = 1_700_000_004, Streak = 5, LeaguePrizePlace = 2,
        LeagueIndex = 7, TotalWonGames = 11, TotalLostGames = 12, TotalEqualGames = 13,
    };

    /// <summary>
    /// Game(1) gives participants 42 and 44, not completed, EndTime -1; an even id gives a
    /// completed game.
    /// </summary>
    public static GameInformation Game(int id, string data = "cGFja2Vk") => new()
    {
        GameId = id, ParticipantOne = 42, ParticipantTwo = 43 + id, ParticipantOneNickname = "یک",
        ParticipantTwoNickname = "two" + id, Data = data, ParticipantOneChatEnabled = true,
        ParticipantTwoChatEnabled = false, IsCompleted = id % 2 == 0, StartTime = 1_700_000_000 + id, EndTime = -id,
    };

    /// <summary>
    /// Odd user ids are marked as sent when blocked, so Chat(1, "a") and Chat(2, "b") cover both
    /// values.
    /// </summary>
    public static NetworkChat Chat(int userId, string text) => new()
    {
        UserId = userId, Message = text, Time = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000 + userId), SentWhenBlocked = userId % 2 == 1,
    };
}
