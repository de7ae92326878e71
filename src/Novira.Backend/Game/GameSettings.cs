using Novira.Backend.Settings;

namespace Novira.Backend.Game;

/// <summary>The game server's own tunables. Prices and rewards come from the shared options instead.</summary>
public sealed record GameSettings
{
    /// <summary>The key a client must carry in its connection request.</summary>
    public string ConnectionKey { get; init; } = "41zavqet86";

    /// <summary>The bots' waits and accuracy.</summary>
    public BotSettings Bots { get; init; } = new();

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

    /// <summary>The settings of the running back end: its connection key and the bots of settings.json.</summary>
    public static GameSettings Of(BackendContext context) => new() { ConnectionKey = context.ConnectionKey, Bots = context.Settings.Bots };
}
