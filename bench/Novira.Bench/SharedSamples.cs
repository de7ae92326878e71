/*
 * Builds the data the benchmarks encode and compress from fixed values, without randomness or the
 * clock, so that results can be compared between runs. FiveRoundGame makes one match document,
 * Matches packs one such document per match with the match id as its seed, and Self makes the
 * account that plays in them.
 */
using Misc;
using Novira.Shared.Network;

namespace Novira.Bench;

/// <summary>A typical finished five-round match and an account answer carrying fifty of them.</summary>
internal static class SharedSamples
{
    public static JsonGameData FiveRoundGame(int seed = 0)
    {
        var game = new JsonGameData
        {
            CurrentTurn = JsonPlayer.Unassigned,
            GameState = NoviraGameState.Finished,
            LastTurnTime = new DateTimeOffset(2024, 3, 20, 18, 45, 10, TimeSpan.FromHours(3.5)),
            Prizes = new Prizes { PlayerOneCoins = 120, PlayerTwoCoins = 30, PlayerOneCups = 12, PlayerTwoCups = -8 },
        };
        for (var round = 0; round < GameRules.RoundCount; round++)
        {
            // Clip ids stay distinct across rounds and seeds: seed 2, round 3 gives 203101 to
            // 203105. The answer and result lists below have five entries to match these five
            // clips.
            var clips = Enumerable.Range(0, 5).Select(k => 100_000 * seed + 1000 * round + 101 + k).ToList();
            game.MusicTurns.Add(new MusicTurn
            {
                MusicType = (MusicType)(round + 1),
                ChoicesIds = [10 * round + 1, 10 * round + 2, 10 * round + 3],
                ChoicesNames = ["محسن یگانه", "گوگوش", "دهه شصت"],
                ChosenId = 10 * round + 2,
                MusicIds = clips,
                Options = clips.ToDictionary(c => c, c => new List<string> { $"آهنگ شماره {c}", $"ترانه {c}", $"نغمه {c}", $"سرود {c}" }),
                OptionTypes = clips.ToDictionary(c => c, c => (OptionType)(c % 2)),
                CorrectOptions = [0, 3, 1, 2, 0],
                PlayerOneResults = [PlayerResult.Won, PlayerResult.Lost, PlayerResult.Won, PlayerResult.Won, PlayerResult.Lost],
                PlayerTwoResults = [PlayerResult.Lost, PlayerResult.Lost, PlayerResult.Won, PlayerResult.Won, PlayerResult.Won],
                TurnsInformation = clips.Select(c => new TurnInformation
                {
                    SingerId = c / 10, SingerName = $"خواننده {c / 10}", MusicName = $"آهنگ شماره {c}", DownloadUrl = $"https://music.example.org/d/{c}",
                }).ToList(),
                Winner = (JsonPlayer)(round % 3 + 1),
                IsCompleted = true,
            });
        }
        return game;
    }

    /// <summary>
    /// ToArray builds and packs the matches here, so a benchmark that calls this in its setup does
    /// not time it. Ids run from 1 and the flags follow from them: match 6 is completed with the
    /// opponent's chat off, match 7 has both the other way round. A count of 0 gives an empty
    /// array, a negative one throws.
    /// </summary>
    public static GameInformation[] Matches(int count)
    {
        return Enumerable.Range(1, count).Select(id => new GameInformation
        {
            GameId = id, ParticipantOne = 42, ParticipantTwo = 1000 + id, ParticipantOneNickname = "علی",
            ParticipantTwoNickname = $"حریف {id}", Data = Compression.Compress(FiveRoundGame(id).ToJson()), ParticipantOneChatEnabled = true,
            ParticipantTwoChatEnabled = id % 3 != 0, IsCompleted = id % 2 == 0, StartTime = 1_710_000_000 + id, EndTime = 1_710_090_000 + id,
        }).ToArray();
    }

    /// <summary>
    /// PlayerId has to equal ParticipantOne in Matches, or the account answer would carry another
    /// player's matches.
    /// </summary>
    public static SelfInformation Self() => new()
    {
        PlayerId = 42, Username = "u09120000000", Nickname = "علی", DailyRewardsData = new JsonDailyRewards { FirstDayRewardAvailable = true }.Compress(),
        Coins = 1500, Cups = 320, SuspendedUntil = 0, UnlimitedGameUntil = 1_710_000_000, UnlimitedChatUntil = 0, LastVideoTime = 1_709_990_000,
        Streak = 3, LeaguePrizePlace = 0, LeagueIndex = 2, TotalWonGames = 40, TotalLostGames = 31, TotalEqualGames = 4,
    };
}
