using Misc;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>
/// Matches for the results board and the end panels, written as a server would: five rounds, each with three
/// offered categories, five clips with four options, the correct positions and both sides' results.
/// </summary>
internal static class BoardDocuments
{
    public const int Me = 12;
    public const int Opponent = 30;
    public const int GameId = 77;

    private const PlayerResult W = PlayerResult.Won;
    private const PlayerResult L = PlayerResult.Lost;
    private const PlayerResult U = PlayerResult.Unassigned;

    public static readonly string[] Categories = ["آوای باران", "Blue Sky", "دهه هفتاد", "ترانه‌های شاد", "Top 10"];

    /// <summary>One side's five results written as a word: w right, l wrong, u not answered.</summary>
    public static List<PlayerResult> Results(string word) => [.. word.Select(c => c switch { 'w' => W, 'l' => L, _ => U })];

    /// <summary>
    /// A match in <paramref name="state"/> whose rounds are given as (player one's results, player two's results,
    /// winner); rounds not given are unplayed. A round the viewer (player one unless told) has played shows its clips.
    /// </summary>
    public static JsonGameData Document(NoviraGameState state, params (string One, string Two, JsonPlayer Winner)[] rounds) =>
        Document(JsonPlayer.PlayerOne, state, rounds);

    public static JsonGameData Document(JsonPlayer viewer, NoviraGameState state, params (string One, string Two, JsonPlayer Winner)[] rounds)
    {
        var data = new JsonGameData { GameState = state, LastTurnTime = DateTimeOffset.UnixEpoch };
        for (var r = 0; r < GameRules.RoundCount; r++)
        {
            var (one, two, winner) = r < rounds.Length ? rounds[r] : ("uuuuu", "uuuuu", JsonPlayer.Unassigned);
            var turn = new MusicTurn
            {
                MusicType = MusicType.Singer,
                ChoicesIds = [r * 10 + 1, r * 10 + 2, r * 10 + 3],
                ChoicesNames = ["نوا", Categories[r], "ترانه"],
                ChosenId = r * 10 + 2,
                MusicIds = [.. Enumerable.Range(1, 5).Select(k => r * 100 + k)],
                CorrectOptions = [0, 1, 2, 3, 0],
                PlayerOneResults = Results(one),
                PlayerTwoResults = Results(two),
                Winner = winner,
                IsCompleted = winner != JsonPlayer.Unassigned,
            };
            foreach (var id in turn.MusicIds)
                turn.Options[id] = [$"آهنگ {id} الف", $"آهنگ {id} ب", $"Song {id} C", $"آهنگ {id} د"];
            if (!turn.ResultsOf(viewer).Contains(U))
                turn.TurnsInformation = [.. turn.MusicIds.Select(id => new TurnInformation
                {
                    SingerId = id, SingerName = $"خواننده {id}", MusicName = $"آهنگ شماره {id}", DownloadUrl = $"http://127.0.0.1:5080/api/downloadmusic/{id}",
                })];
            data.MusicTurns.Add(turn);
        }
        return data;
    }

    public static Prizes Prize(int oneCoins, int oneCups, int twoCoins, int twoCups) =>
        new() { PlayerOneCoins = oneCoins, PlayerOneCups = oneCups, PlayerTwoCoins = twoCoins, PlayerTwoCups = twoCups };

    /// <summary>The match as the server sends it, with the document as plain JSON (as the session keeps it).</summary>
    public static GameInformation Match(JsonGameData data, bool meFirst = true, int gameId = GameId, bool opponentChats = true,
        int opponent = Opponent) => new()
    {
        GameId = gameId,
        ParticipantOne = meFirst ? Me : opponent,
        ParticipantTwo = meFirst ? opponent : Me,
        ParticipantOneNickname = meFirst ? "سارا" : "Reza_92",
        ParticipantTwoNickname = meFirst ? (opponent == 0 ? "" : "Reza_92") : "سارا",
        Data = data.ToJson(),
        ParticipantOneChatEnabled = opponentChats,
        ParticipantTwoChatEnabled = opponentChats,
        IsCompleted = data.GameState == NoviraGameState.Finished,
    };

    public static GetSelfInformationAnswerMessage Self() => new()
    {
        Succeeded = true,
        Information = new SelfInformation { PlayerId = Me, Username = "sara", Nickname = "سارا", DailyRewardsData = "" },
        GamesInformations = [],
    };
}
