namespace Novira.Backend.Storage;

/// <summary>One player's stored state: everything the game server sends as the player's own information.</summary>
public sealed record Account
{
    public required int Id { get; init; }
    public required string Phone { get; init; }
    public required string Username { get; init; }
    public required string Nickname { get; init; }
    public int Coins { get; init; }
    public int Cups { get; init; }
    /// <summary>Unix seconds; the account is suspended while the current time is before it.</summary>
    public long SuspendedUntil { get; init; }
    public long UnlimitedGameUntil { get; init; }
    public long UnlimitedChatUntil { get; init; }
    /// <summary>Unix seconds of the last paid rewarded video; 0 = never.</summary>
    public long LastVideoTime { get; init; }
    /// <summary>The coin prize of the player's last finished match, the most a region-1 video may pay again.</summary>
    public int LastMatchPrize { get; init; }
    public byte Streak { get; init; }
    /// <summary>The packed daily-rewards document, kept as the game server wrote it.</summary>
    public string DailyRewardsData { get; init; } = "";
    public int LeagueIndex { get; init; }
    /// <summary>Place (1-3) won in a finished league and not collected yet; 0 = nothing to collect.</summary>
    public byte LeaguePrizePlace { get; init; }
    public int TotalWonGames { get; init; }
    public int TotalLostGames { get; init; }
    public int TotalEqualGames { get; init; }
    public bool ChatEnabled { get; init; } = true;
    public bool ChatNotification { get; init; } = true;
    public bool GameNotification { get; init; } = true;
    public string PushPlayerId { get; init; } = "";
    public bool HasAvatar { get; init; }
    public long CreatedAt { get; init; }

    public bool IsSuspended(long unixNow) => SuspendedUntil > unixNow;

    public bool HasUnlimitedGames(long unixNow) => UnlimitedGameUntil > unixNow;

    public bool HasUnlimitedChat(long unixNow) => UnlimitedChatUntil > unixNow;
}

public enum MatchOutcome
{
    Won,
    Lost,
    Drawn,
}

public enum AccountSwitch
{
    ChatEnabled,
    ChatNotification,
    GameNotification,
}

public enum PassKind
{
    UnlimitedGames,
    UnlimitedChat,
}

public enum ChargeResult
{
    Done,
    NotEnoughCoins,
    NoAccount,
}
