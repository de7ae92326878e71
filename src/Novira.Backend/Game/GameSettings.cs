namespace Novira.Backend.Game;

/// <summary>The game server's own tunables. Prices and rewards come from the shared options instead.</summary>
public sealed record GameSettings
{
    /// <summary>The key a client must carry in its connection request.</summary>
    public string ConnectionKey { get; init; } = "41zavqet86";

    /// <summary>How long a match waits for a person after its first round before a bot takes it.</summary>
    public TimeSpan BotJoinAfter { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The chance that a bot answers a question right.</summary>
    public double BotAccuracy { get; init; } = 0.65;

    public TimeSpan BotChooseDelayMin { get; init; } = TimeSpan.FromSeconds(3);
    public TimeSpan BotChooseDelayMax { get; init; } = TimeSpan.FromSeconds(12);
    public TimeSpan BotPlayDelayMin { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan BotPlayDelayMax { get; init; } = TimeSpan.FromSeconds(75);

    /// <summary>A match whose side to act does nothing for this long is lost by that side.</summary>
    public TimeSpan IdleForfeitAfter { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Running matches a player may have without the unlimited-games pass.</summary>
    public int MaxRunningMatches { get; init; } = 5;

    /// <summary>Uses of each powerup a player has in one round.</summary>
    public int PowerupUsesPerRound { get; init; } = 2;

    public MatchPrizes Prizes { get; init; } = MatchPrizes.Default;

    /// <summary>Weekly league points for a won, drawn and lost match.</summary>
    public int LeagueWinPoints { get; init; } = 3;
    public int LeagueDrawPoints { get; init; } = 1;
    public int LeagueLossPoints { get; init; } = 0;
}
