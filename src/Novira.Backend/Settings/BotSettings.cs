using System.Text.Json.Serialization;

namespace Novira.Backend.Settings;

/// <summary>
/// How the bots play, from the "bots" object of settings.json. Each wait is drawn at random between its
/// least and most; by default a bot plays a round in 5 to 20 seconds, so a whole match against one takes
/// minutes.
/// </summary>
public sealed record BotSettings
{
    /// <summary>How long a match waits for a person after its first round before a bot takes it.</summary>
    [JsonPropertyName("join_after_seconds")]
    public double JoinAfterSeconds { get; init; } = 20;

    /// <summary>How long a bot thinks before it chooses a category.</summary>
    [JsonPropertyName("think_seconds_min")]
    public double ThinkSecondsMin { get; init; } = 2;

    [JsonPropertyName("think_seconds_max")]
    public double ThinkSecondsMax { get; init; } = 6;

    /// <summary>How long a bot takes to play a whole round of five clips.</summary>
    [JsonPropertyName("play_seconds_min")]
    public double PlaySecondsMin { get; init; } = 5;

    [JsonPropertyName("play_seconds_max")]
    public double PlaySecondsMax { get; init; } = 20;

    /// <summary>The chance, 0 to 1, that a bot answers a question right.</summary>
    [JsonPropertyName("accuracy")]
    public double Accuracy { get; init; } = 0.65;

    [JsonIgnore]
    public TimeSpan JoinAfter => Seconds(JoinAfterSeconds);

    [JsonIgnore]
    public TimeSpan ThinkMin => Seconds(ThinkSecondsMin);

    [JsonIgnore]
    public TimeSpan ThinkMax => Seconds(ThinkSecondsMax);

    [JsonIgnore]
    public TimeSpan PlayMin => Seconds(PlaySecondsMin);

    [JsonIgnore]
    public TimeSpan PlayMax => Seconds(PlaySecondsMax);

    /// <summary>The accuracy within 0 to 1, whatever the file says.</summary>
    [JsonIgnore]
    public double Chance => Math.Clamp(Accuracy, 0, 1);

    // A negative wait in the file means no wait.
    private static TimeSpan Seconds(double seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds));
}
