using Menus;
using Misc;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Bench;

/// <summary>
/// One match between the player (player one) and an opponent, as the server sends it: five rounds of a category,
/// each with five clips of four answers, the rounds before the current one played by both with their results.
/// </summary>
internal static class MatchFixture
{
    public const int PlayerId = 10;
    public const int OpponentId = 20;

    public static readonly short[] Correct = [2, 0, 3, 1, 2];

    private static readonly string[][] Answers =
    [
        ["باران پاییزی", "شب‌های شهر", "نسیم سحر", "کوچه‌باغ"],
        ["پرواز", "دریای آرام", "آسمان آبی", "ماه نو"],
        ["سفر ۱۴۰۲", "خاطره", "ستاره‌ی دور", "بهار"],
        ["Tehran Nights", "جاده", "آواز باد", "رقص برگ"],
        ["آینه", "گل یخ", "صدای باران", "شب ۳۱"],
    ];

    // Round by round: player one's and player two's answers (w right, l wrong or too late) and the winner.
    private static readonly (string One, string Two, JsonPlayer Winner)[] Played =
    [
        ("wwlww", "wlllw", JsonPlayer.PlayerOne),
        ("lwlwl", "wwwlw", JsonPlayer.PlayerTwo),
        ("wwwww", "wwlww", JsonPlayer.PlayerOne),
        ("wlwlw", "wlwlw", JsonPlayer.Equal),
    ];

    /// <summary>The match with its first <paramref name="playedRounds"/> rounds played, player one to play the next.</summary>
    public static JsonGameData Document(int playedRounds)
    {
        NoviraGameState[] states =
        [
            NoviraGameState.PlayerOnePlayRoundOne, NoviraGameState.PlayerOnePlayRoundTwo, NoviraGameState.PlayerOnePlayRoundThree,
            NoviraGameState.PlayerOnePlayRoundFour, NoviraGameState.PlayerOnePlayRoundFive,
        ];
        var data = new JsonGameData { GameState = states[playedRounds], LastTurnTime = DateTimeOffset.UtcNow };
        for (var r = 0; r < GameRules.RoundCount; r++)
        {
            var turn = new MusicTurn
            {
                MusicType = MusicType.Decade,
                ChoicesIds = [1, 2, 3],
                ChoicesNames = ["دهه ۵۰", "دهه ۶۰", "دهه ۷۰"],
                ChosenId = 2,
                CorrectOptions = [.. Correct],
            };
            if (r < playedRounds)
            {
                var (one, two, winner) = Played[r];
                turn.PlayerOneResults = Results(one);
                turn.PlayerTwoResults = Results(two);
                turn.Winner = winner;
                turn.IsCompleted = true;
            }
            for (var k = 0; k < GameMenu.QuestionCount; k++)
            {
                turn.MusicIds.Add(k + 1);
                turn.Options[k + 1] = [.. Answers[k]];
            }
            data.MusicTurns.Add(turn);
        }
        return data;
    }

    private static List<PlayerResult> Results(string word) => [.. word.Select(c => c == 'w' ? PlayerResult.Won : PlayerResult.Lost)];

    public static GameInformation Match(JsonGameData data) => new()
    {
        GameId = 5,
        ParticipantOne = PlayerId,
        ParticipantTwo = OpponentId,
        ParticipantOneNickname = "سارا",
        ParticipantTwoNickname = "Reza_92",
        Data = Compression.Compress(data.ToJson()),
        ParticipantOneChatEnabled = true,
        ParticipantTwoChatEnabled = true,
    };

    public static GetSelfInformationAnswerMessage Self() => new()
    {
        Succeeded = true,
        Information = new SelfInformation { PlayerId = PlayerId, Username = "sara", Nickname = "سارا", DailyRewardsData = "", Coins = 1250, Cups = 86 },
        GamesInformations = [],
    };
}
