using Misc;

namespace Novira.Backend.Game;

/// <summary>One match as the game server keeps it in memory, mirrored row for row in the database.</summary>
internal sealed class MatchRecord
{
    private const int Kinds = 2;
    private const int Sides = 2;

    public required int Id { get; init; }
    public required int PlayerOne { get; init; }
    public int PlayerTwo { get; set; }
    private readonly string?[] _packed = new string?[3];
    private JsonGameData _data = null!;

    public required JsonGameData Data
    {
        get => _data;
        set
        {
            _data = value;
            Array.Clear(_packed);
        }
    }
    public bool IsCompleted { get; set; }
    public required long StartTime { get; init; }
    public long EndTime { get; set; }

    /// <summary>How many times the stored row has changed: a save names the revision it was made from.</summary>
    public long Revision { get; set; }

    /// <summary>Powerups used, per round, side and kind.</summary>
    public byte[] PowerupUses { get; set; } = new byte[MatchRules.RoundCount * Sides * Kinds];

    public bool Waiting => !IsCompleted && PlayerTwo == 0;

    /// <summary>Takes the stored row's state; the id, the opener and the start never change.</summary>
    public void CopyFrom(MatchRecord stored)
    {
        PlayerTwo = stored.PlayerTwo;
        Data = stored.Data;
        PowerupUses = stored.PowerupUses;
        IsCompleted = stored.IsCompleted;
        EndTime = stored.EndTime;
        Revision = stored.Revision;
    }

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

    /// <summary>The document as one side may see it, packed for the wire; kept until the document changes.</summary>
    public string PackedFor(JsonPlayer viewer) =>
        _packed[(int)viewer] ??= Compression.Compress(Json(MatchRules.ViewFor(Data, viewer)));

    /// <summary>A deep copy of the document to change: the record itself changes only once the change is stored.</summary>
    public JsonGameData CopyOfData() => new()
    {
        CurrentTurn = Data.CurrentTurn,
        GameState = Data.GameState,
        LastTurnTime = Data.LastTurnTime,
        Prizes = Data.Prizes is { } p
            ? new Prizes { PlayerOneCoins = p.PlayerOneCoins, PlayerOneCups = p.PlayerOneCups, PlayerTwoCoins = p.PlayerTwoCoins, PlayerTwoCups = p.PlayerTwoCups }
            : null,
        MusicTurns = Data.MusicTurns.Select(t => new MusicTurn
        {
            MusicType = t.MusicType,
            ChoicesIds = [.. t.ChoicesIds],
            ChoicesNames = [.. t.ChoicesNames],
            ChosenId = t.ChosenId,
            MusicIds = [.. t.MusicIds],
            Options = t.Options.ToDictionary(kv => kv.Key, kv => kv.Value.ToList()),
            OptionTypes = new Dictionary<int, OptionType>(t.OptionTypes),
            CorrectOptions = [.. t.CorrectOptions],
            PlayerOneResults = [.. t.PlayerOneResults],
            PlayerTwoResults = [.. t.PlayerTwoResults],
            PlayerOnePicks = t.PlayerOnePicks is { } one ? [.. one] : null,
            PlayerTwoPicks = t.PlayerTwoPicks is { } two ? [.. two] : null,
            TurnsInformation = t.TurnsInformation?.Select(i => new TurnInformation
            {
                SingerId = i.SingerId, SingerName = i.SingerName, MusicName = i.MusicName, DownloadUrl = i.DownloadUrl,
            }).ToList(),
            Winner = t.Winner,
            IsCompleted = t.IsCompleted,
        }).ToList(),
    };

    public static string Json(JsonGameData data) => data.ToJson();

    public static string PackUses(byte[] uses) => Convert.ToHexString(uses);

    public static byte[] UnpackUses(string text)
    {
        var uses = new byte[MatchRules.RoundCount * Sides * Kinds];
        if (text.Length == uses.Length * 2)
            Convert.FromHexString(text).CopyTo(uses, 0);
        return uses;
    }
}
