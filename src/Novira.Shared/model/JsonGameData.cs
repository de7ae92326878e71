using Newtonsoft.Json;

namespace Misc;

// The game server writes these documents and the client only reads them. Every key must be present;
// only reference-typed values may be null. Unknown keys are ignored.

/// <summary>The whole state of one match.</summary>
public class JsonGameData
{
    /// <summary>The five rounds; index 0 is round one.</summary>
    [JsonProperty("music_turns", Required = Required.AllowNull)]
    public List<MusicTurn> MusicTurns = new();

    /// <summary>The side whose move is awaited; <see cref="JsonPlayer.Unassigned"/> when none is.</summary>
    [JsonProperty("current_turn", Required = Required.Always)]
    public JsonPlayer CurrentTurn;

    [JsonProperty("game_state", Required = Required.Always)]
    public NoviraGameState GameState;

    [JsonProperty("last_turn_time", Required = Required.Always)]
    public DateTimeOffset LastTurnTime;

    /// <summary>Null while nothing is awarded.</summary>
    [JsonProperty("prizes", Required = Required.AllowNull)]
    public Prizes? Prizes;
}

/// <summary>One round of a match.</summary>
public class MusicTurn
{
    [JsonProperty("music_type", Required = Required.Always)]
    public MusicType MusicType;

    /// <summary>The three categories offered to the round's chooser.</summary>
    [JsonProperty("choices_ids", Required = Required.AllowNull)]
    public List<int> ChoicesIds = new();

    [JsonProperty("choices_names", Required = Required.AllowNull)]
    public List<string> ChoicesNames = new();

    [JsonProperty("chosen_id", Required = Required.Always)]
    public int ChosenId;

    /// <summary>The five clips of the round; question k plays <c>MusicIds[k]</c>.</summary>
    [JsonProperty("music_ids", Required = Required.AllowNull)]
    public List<int> MusicIds = new();

    /// <summary>The four answer texts of each clip, keyed by clip id.</summary>
    [JsonProperty("options", Required = Required.AllowNull)]
    public Dictionary<int, List<string>> Options = new();

    [JsonProperty("option_types", Required = Required.AllowNull)]
    public Dictionary<int, OptionType> OptionTypes = new();

    /// <summary>Per question, the position (0..3) of the correct text in its options.</summary>
    [JsonProperty("correct_options", Required = Required.AllowNull)]
    public List<short> CorrectOptions = new();

    [JsonProperty("player_one_results", Required = Required.AllowNull)]
    public List<PlayerResult> PlayerOneResults = new();

    [JsonProperty("player_two_results", Required = Required.AllowNull)]
    public List<PlayerResult> PlayerTwoResults = new();

    /// <summary>
    /// Per question, the position participant one picked (-1 for a time-out). Not every server writes it: the
    /// key may be missing, and it is null until the viewer may see it (once the viewer has played the round).
    /// </summary>
    [JsonProperty("player_one_picks", Required = Required.Default, NullValueHandling = NullValueHandling.Ignore)]
    public List<short>? PlayerOnePicks;

    /// <summary>The same for participant two.</summary>
    [JsonProperty("player_two_picks", Required = Required.Default, NullValueHandling = NullValueHandling.Ignore)]
    public List<short>? PlayerTwoPicks;

    /// <summary>Null until the server reveals the round's clips, then one entry per question.</summary>
    [JsonProperty("turn_information", Required = Required.AllowNull)]
    public List<TurnInformation>? TurnsInformation;

    /// <summary><see cref="JsonPlayer.Unassigned"/> while undecided, <see cref="JsonPlayer.Equal"/> for a draw.</summary>
    [JsonProperty("winner", Required = Required.Always)]
    public JsonPlayer Winner;

    [JsonProperty("is_completed", Required = Required.Always)]
    public bool IsCompleted;
}

/// <summary>One question of a round, revealed after play.</summary>
public class TurnInformation
{
    [JsonProperty("singer_id", Required = Required.Always)]
    public int SingerId;

    [JsonProperty("singer_name", Required = Required.AllowNull)]
    public string SingerName = "";

    [JsonProperty("music_name", Required = Required.AllowNull)]
    public string MusicName = "";

    [JsonProperty("download_url", Required = Required.AllowNull)]
    public string DownloadUrl = "";
}

public class Prizes
{
    [JsonProperty("player_one_coins", Required = Required.Always)]
    public int PlayerOneCoins;

    [JsonProperty("player_two_coins", Required = Required.Always)]
    public int PlayerTwoCoins;

    /// <summary>May be negative.</summary>
    [JsonProperty("player_one_cups", Required = Required.Always)]
    public int PlayerOneCups;

    [JsonProperty("player_two_cups", Required = Required.Always)]
    public int PlayerTwoCups;
}
