using Misc;
using Novira.Engine.Media;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Client.Tests;

/// <summary>Matches as the server writes them: five rounds of three offered categories and five clips each.</summary>
internal static class MatchDocuments
{
    public const int Me = 10;
    public const int Opponent = 20;

    /// <summary>Round r offers ids r*10+1..r*10+3, has chosen the second, and plays clips r*10+1..r*10+5.</summary>
    public static JsonGameData Document(NoviraGameState state, MusicType type = MusicType.Singer, string[]? names = null,
        JsonPlayer[]? winners = null, int[]? musicIds = null)
    {
        var data = new JsonGameData { GameState = state, LastTurnTime = DateTimeOffset.UnixEpoch };
        for (var r = 0; r < GameRules.RoundCount; r++)
        {
            data.MusicTurns.Add(new MusicTurn
            {
                MusicType = type,
                ChoicesIds = [r * 10 + 1, r * 10 + 2, r * 10 + 3],
                ChoicesNames = [.. names ?? ["نوا", "آوا", "ترانه"]],
                ChosenId = r * 10 + 2,
                MusicIds = [.. musicIds ?? [r * 10 + 1, r * 10 + 2, r * 10 + 3, r * 10 + 4, r * 10 + 5]],
                Winner = winners?[r] ?? JsonPlayer.Unassigned,
            });
        }
        return data;
    }

    public static GameInformation Match(int gameId, JsonGameData data, int one = Me, int two = Opponent) => new()
    {
        GameId = gameId,
        ParticipantOne = one,
        ParticipantTwo = two,
        ParticipantOneNickname = one == Me ? "من" : "سارا",
        ParticipantTwoNickname = two == Me ? "من" : two == 0 ? "" : "سارا",
        Data = data.ToJson(),
    };

    public static GetSelfInformationAnswerMessage Self() => new()
    {
        Succeeded = true,
        Information = new SelfInformation { PlayerId = Me, Username = "me", Nickname = "من", DailyRewardsData = "" },
        GamesInformations = [],
    };

    /// <summary>A small picture as the web API serves it.</summary>
    public static byte[] Png() => ImageCodec.EncodePng(new RgbaImage(8, 8));
}
