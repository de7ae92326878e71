using Misc;
using Newtonsoft.Json;

namespace Novira.Backend.Game;

/// <summary>One match as the game server keeps it in memory, mirrored row for row in the database.</summary>
internal sealed class MatchRecord
{
    private const int Kinds = 2;
    private const int Sides = 2;

    public required int Id { get; init; }
    public required int PlayerOne { get; init; }
    public int PlayerTwo { get; set; }
    public required JsonGameData Data { get; set; }
    public bool IsCompleted { get; set; }
    public required long StartTime { get; init; }
    public long EndTime { get; set; }

    /// <summary>Powerups used, per round, side and kind.</summary>
    public byte[] PowerupUses { get; set; } = new byte[MatchRules.RoundCount * Sides * Kinds];

    public bool Waiting => !IsCompleted && PlayerTwo == 0;

    public JsonPlayer SideOf(int playerId) =>
        playerId == PlayerOne ? JsonPlayer.PlayerOne
        : PlayerTwo != 0 && playerId == PlayerTwo ? JsonPlayer.PlayerTwo
        : JsonPlayer.Unassigned;

    public int PlayerOf(JsonPlayer side) => side switch
    {
        JsonPlayer.PlayerOne => PlayerOne,
        JsonPlayer.PlayerTwo => PlayerTwo,
        _ => 0,
    };

    public int OpponentOf(int playerId) => playerId == PlayerOne ? PlayerTwo : PlayerOne;

    public static int PowerupSlot(int round, JsonPlayer side, PowerupType kind) =>
        (round * Sides + ((int)side - 1)) * Kinds + ((int)kind - 1);

    /// <summary>A deep copy of the document to change: the record itself changes only once the change is stored.</summary>
    public JsonGameData CopyOfData() => Json(Data).ToJsonGameData();

    public static string Json(JsonGameData data) => JsonConvert.SerializeObject(data, Converter.Settings);

    public static string PackUses(byte[] uses) => Convert.ToHexString(uses);

    public static byte[] UnpackUses(string text)
    {
        var uses = new byte[MatchRules.RoundCount * Sides * Kinds];
        if (text.Length == uses.Length * 2)
            Convert.FromHexString(text).CopyTo(uses, 0);
        return uses;
    }
}
