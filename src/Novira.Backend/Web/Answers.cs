/*
 * Defines the JSON bodies that the API handlers send back. A base class carries the result code
 * and message, and a subclass adds the data of an answer that has some. A handler with nothing
 * more to report returns the base through Ok; a refusal goes through Fail and so has none of a
 * subclass's data. The attributes fix the JSON names, so renaming a C# property leaves them alone,
 * while editing an attribute's text changes what the client must read.
 */
using System.Text.Json.Serialization;

namespace Novira.Backend.Web;

/// <summary>The reasons an API answer can fail; 5 (wrong code) is the one the client tells apart.</summary>
public enum ResultCode
{
    Ok = 0,
    InvalidRequest = 1,
    NotSignedIn = 2,
    NotFound = 3,
    NotEnoughCoins = 4,
    WrongCode = 5,
    TooManyAttempts = 6,
    SignUpExpired = 7,
    UsernameTaken = 8,
    VideoNotAvailable = 9,
    NothingToCollect = 10,
    InvalidImage = 11,
    PhoneRegistered = 12,
    TooManyCodes = 13,
    InternalError = 99,
}

/// <summary>Every answer starts with the result code and a message that is logged by nobody and shown to nobody.</summary>
public class Answer
{
    /// <summary>
    /// The default order is 0, so -2 and -1 put the code, then the message, ahead of a subclass's
    /// data.
    /// </summary>
    [JsonPropertyName("result_code"), JsonPropertyOrder(-2)]
    public int ResultCode { get; init; }

    [JsonPropertyName("result_message"), JsonPropertyOrder(-1)]
    public string ResultMessage { get; init; } = "ok";

    public static Answer Ok() => new();

    /// <summary>
    /// The cast sends the number, 4 for NotEnoughCoins, so renumbering a member changes what
    /// clients receive.
    /// </summary>
    public static Answer Fail(ResultCode code, string message) => new() { ResultCode = (int)code, ResultMessage = message };
}

public sealed class OptionsAnswer : Answer
{
    [JsonPropertyName("options")]
    public required IReadOnlyList<OptionEntry> Options { get; init; }

    [JsonPropertyName("league_end_time")]
    public long LeagueEndTime { get; init; }
}

public sealed record OptionEntry(
    [property: JsonPropertyName("optionId")] int OptionId,
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("value")] string Value);

public sealed class CheckPhoneAnswer : Answer
{
    [JsonPropertyName("token")]
    public required string Token { get; init; }
}

public sealed class UserAnswer : Answer
{
    [JsonPropertyName("user")]
    public required UserEntry User { get; init; }
}

/// <summary>
/// VerifyPhone sends id 0 with an empty token for a verified number that has no account yet.
/// </summary>
public sealed record UserEntry(
    [property: JsonPropertyName("user_id")] int UserId,
    [property: JsonPropertyName("suspended")] bool Suspended,
    [property: JsonPropertyName("suspended_until")] string SuspendedUntil,
    [property: JsonPropertyName("token")] string Token);

public sealed class UsernameAnswer : Answer
{
    [JsonPropertyName("username_availability")]
    public bool UsernameAvailability { get; init; }
}

public sealed class LeaderboardAnswer : Answer
{
    [JsonPropertyName("scores")]
    public required IReadOnlyList<ScoreEntry> Scores { get; init; }

    /// <summary>
    /// Looked up for the asking user apart from the page, so it does not depend on Scores
    /// containing that user.
    /// </summary>
    [JsonPropertyName("self_index")]
    public int SelfIndex { get; init; }

    [JsonPropertyName("self_score")]
    public int SelfScore { get; init; }
}

public sealed record ScoreEntry(
    [property: JsonPropertyName("user_id")] int UserId,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("nickname")] string Nickname);
