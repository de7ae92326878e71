using System.Data.Common;

namespace Novira.Backend.Storage;

/// <summary>
/// Accounts. Every method is one transaction of its own, or joins the caller's when called inside
/// <see cref="Database.Write{T}"/>. Coin and cup changes are single UPDATEs, so two concurrent changes
/// never lose one another.
/// </summary>
public sealed class AccountStore
{
    private const string Columns =
        "id, phone, username, nickname, coins, cups, suspended_until, unlimited_game_until, unlimited_chat_until, " +
        "last_video_time, last_match_prize, streak, daily_rewards_data, league_index, league_prize_place, " +
        "total_won_games, total_lost_games, total_equal_games, chat_enabled, chat_notification, game_notification, " +
        "push_player_id, CASE WHEN avatar IS NULL THEN 0 ELSE 1 END AS has_avatar, created_at";

    private readonly Database _db;
    private readonly string _usernameTaken;

    public AccountStore(Database db)
    {
        _db = db;
        _usernameTaken = $"SELECT 1 FROM accounts WHERE {db.Dialect.CaseBlind("username")} = {db.Dialect.CaseBlind("@username")};";
    }

    /// <summary>Creates an account and returns it with its first authentication token (only ever seen here).</summary>
    public (Account Account, string Token) Create(string phone, string username, string nickname, int coins, byte[]? avatarPng, long unixNow)
    {
        var token = Secrets.NewToken();
        var id = _db.Write(s => s.Scalar<long>(
            "INSERT INTO accounts (phone, username, nickname, token_hash, coins, avatar, created_at) " +
            "VALUES (@phone, @username, @nickname, @hash, @coins, @avatar, @now) RETURNING id;",
            ("@phone", phone), ("@username", username), ("@nickname", nickname), ("@hash", Secrets.Hash(token)),
            ("@coins", coins), ("@avatar", avatarPng), ("@now", unixNow)));
        return (Get((int)id)!, token);
    }

    public Account? Get(int id) =>
        _db.Read(s => s.Single($"SELECT {Columns} FROM accounts WHERE id = @id;", Map, ("@id", id)));

    public Account? FindByPhone(string phone) =>
        _db.Read(s => s.Single($"SELECT {Columns} FROM accounts WHERE phone = @phone;", Map, ("@phone", phone)));

    /// <summary>User names are unique without regard to letter case.</summary>
    public bool IsUsernameTaken(string username) =>
        _db.Read(s => s.Scalar<long?>(_usernameTaken, ("@username", username)) is not null);

    /// <summary>The account when the token is its current one; null for an unknown id or a wrong token.</summary>
    public Account? Authenticate(int id, string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        var hash = _db.Read(s => s.Scalar<byte[]>("SELECT token_hash FROM accounts WHERE id = @id;", ("@id", id)));
        return Secrets.Matches(token, hash) ? Get(id) : null;
    }

    /// <summary>Replaces the account's token (a new sign-in by phone) and returns the new one.</summary>
    public string IssueToken(int id)
    {
        var token = Secrets.NewToken();
        _db.Write(s => s.Execute("UPDATE accounts SET token_hash = @hash WHERE id = @id;", ("@hash", Secrets.Hash(token)), ("@id", id)));
        return token;
    }

    /// <summary>Takes coins only when the balance covers them; the check and the change are one statement.</summary>
    public ChargeResult TryCharge(int id, int coins)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        return _db.Write(s =>
        {
            var changed = s.Execute("UPDATE accounts SET coins = coins - @coins WHERE id = @id AND coins >= @coins;", ("@coins", coins), ("@id", id));
            if (changed == 1) return ChargeResult.Done;
            return Exists(s, id) ? ChargeResult.NotEnoughCoins : ChargeResult.NoAccount;
        });
    }

    /// <summary>Adds coins and returns the new balance, or null for an unknown account.</summary>
    public int? AddCoins(int id, int coins)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        return _db.Write(s => (int?)s.Scalar<long?>(
            "UPDATE accounts SET coins = CASE WHEN coins + @coins > 2147483647 THEN 2147483647 ELSE coins + @coins END WHERE id = @id RETURNING coins;", ("@coins", coins), ("@id", id)));
    }

    /// <summary>Adds (or with a negative delta removes) cups, never below zero; returns the new count.</summary>
    public int? AddCups(int id, int delta) =>
        _db.Write(s => (int?)s.Scalar<long?>(
            "UPDATE accounts SET cups = CASE WHEN cups + @delta < 0 THEN 0 WHEN cups + @delta > 2147483647 THEN 2147483647 ELSE cups + @delta END " +
            "WHERE id = @id RETURNING cups;", ("@delta", delta), ("@id", id)));

    public void AddMatchResult(int id, MatchOutcome outcome)
    {
        var column = outcome switch
        {
            MatchOutcome.Won => "total_won_games",
            MatchOutcome.Lost => "total_lost_games",
            _ => "total_equal_games",
        };
        _db.Write(s => s.Execute($"UPDATE accounts SET {column} = {column} + 1 WHERE id = @id;", ("@id", id)));
    }

    /// <summary>
    /// A finished match's prize in one statement: coins added (capped), cups added (never below zero), the
    /// outcome counted and the coin prize recorded as the last one (the cap of a region-1 video).
    /// </summary>
    public void PayMatchPrize(int id, int coins, int cups, MatchOutcome outcome)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        var column = outcome switch
        {
            MatchOutcome.Won => "total_won_games",
            MatchOutcome.Lost => "total_lost_games",
            _ => "total_equal_games",
        };
        _db.Write(s => s.Execute(
            "UPDATE accounts SET coins = CASE WHEN coins + @coins > 2147483647 THEN 2147483647 ELSE coins + @coins END, " +
            "cups = CASE WHEN cups + @cups < 0 THEN 0 WHEN cups + @cups > 2147483647 THEN 2147483647 ELSE cups + @cups END, " +
            $"{column} = {column} + 1, last_match_prize = @coins WHERE id = @id;",
            ("@coins", coins), ("@cups", cups), ("@id", id)));
    }

    /// <summary>Records the coin prize of the match the player just finished (the cap of a region-1 video).</summary>
    public void SetLastMatchPrize(int id, int coins) =>
        _db.Write(s => s.Execute("UPDATE accounts SET last_match_prize = @coins WHERE id = @id;", ("@coins", Math.Max(0, coins)), ("@id", id)));

    public void SetDailyRewards(int id, byte streak, string packedDocument) =>
        _db.Write(s => s.Execute("UPDATE accounts SET streak = @streak, daily_rewards_data = @data WHERE id = @id;",
            ("@streak", streak), ("@data", packedDocument), ("@id", id)));

    public void SetSuspendedUntil(int id, long unixSeconds) =>
        _db.Write(s => s.Execute("UPDATE accounts SET suspended_until = @until WHERE id = @id;", ("@until", unixSeconds), ("@id", id)));

    public void SetPushPlayerId(int id, string pushPlayerId) =>
        _db.Write(s => s.Execute("UPDATE accounts SET push_player_id = @push WHERE id = @id;", ("@push", pushPlayerId), ("@id", id)));

    /// <summary>Keeps an account off both boards and out of the league's prize places (the bots).</summary>
    public void SetUnranked(int id) =>
        _db.Write(s => s.Execute("UPDATE accounts SET ranked = 0 WHERE id = @id;", ("@id", id)));

    public void SetLeagueIndex(int id, int leagueIndex) =>
        _db.Write(s => s.Execute("UPDATE accounts SET league_index = @league WHERE id = @id;", ("@league", leagueIndex), ("@id", id)));

    public void SetNickname(int id, string nickname) =>
        _db.Write(s => s.Execute("UPDATE accounts SET nickname = @nickname WHERE id = @id;", ("@nickname", nickname), ("@id", id)));

    public void SetSwitch(int id, AccountSwitch which, bool on)
    {
        var column = which switch
        {
            AccountSwitch.ChatEnabled => "chat_enabled",
            AccountSwitch.ChatNotification => "chat_notification",
            _ => "game_notification",
        };
        _db.Write(s => s.Execute($"UPDATE accounts SET {column} = @on WHERE id = @id;", ("@on", on ? 1 : 0), ("@id", id)));
    }

    public void SetAvatar(int id, byte[] png) =>
        _db.Write(s => s.Execute("UPDATE accounts SET avatar = @avatar WHERE id = @id;", ("@avatar", png), ("@id", id)));

    public byte[]? GetAvatar(int id) =>
        _db.Read(s => s.Scalar<byte[]>("SELECT avatar FROM accounts WHERE id = @id;", ("@id", id)));

    /// <summary>Charges the price and runs the pass one more period from now, or from its end when it still runs.</summary>
    public ChargeResult TryBuyPass(int id, PassKind pass, int price, long unixNow, long seconds)
    {
        var column = pass == PassKind.UnlimitedGames ? "unlimited_game_until" : "unlimited_chat_until";
        return _db.Write(s =>
        {
            var charged = TryCharge(id, price);
            if (charged != ChargeResult.Done) return charged;
            s.Execute($"UPDATE accounts SET {column} = CASE WHEN {column} > @now THEN {column} ELSE @now END + @seconds WHERE id = @id;",
                ("@now", unixNow), ("@seconds", seconds), ("@id", id));
            return ChargeResult.Done;
        });
    }

    /// <summary>
    /// Pays a rewarded video unless one was paid within the cooldown; returns the coins paid, or null when refused.
    /// The cooldown is checked by the paying statement itself, so two servers answering at once pay once.
    /// </summary>
    public int? TryPayVideo(int id, int coins, long unixNow, long cooldownSeconds, bool consumesMatchPrize)
    {
        if (coins <= 0) return null;
        var paid = _db.Write(s => s.Execute(
            "UPDATE accounts SET coins = CASE WHEN coins + @coins > 2147483647 THEN 2147483647 ELSE coins + @coins END, last_video_time = @now" +
            (consumesMatchPrize ? ", last_match_prize = 0" : "") +
            " WHERE id = @id AND (last_video_time = 0 OR @now > last_video_time + @cooldown);",
            ("@coins", coins), ("@now", unixNow), ("@cooldown", cooldownSeconds), ("@id", id)));
        return paid == 1 ? coins : null;
    }

    /// <summary>
    /// Stores the daily rewards after one was collected and pays its coins, only when the stored rewards are
    /// still <paramref name="expectedDocument"/>: the same reward collected twice at once is paid once.
    /// </summary>
    public bool TryCollectDailyReward(int id, string expectedDocument, string packedDocument, int coins) =>
        _db.Write(s =>
        {
            var changed = s.Execute(
                "UPDATE accounts SET daily_rewards_data = @data WHERE id = @id AND daily_rewards_data = @expected;",
                ("@data", packedDocument), ("@id", id), ("@expected", expectedDocument));
            if (changed != 1) return false;
            AddCoins(id, Math.Max(0, coins));
            return true;
        });

    /// <summary>
    /// Reads and clears the uncollected league place in one step, so a prize is paid once: the clearing
    /// statement only clears the place it read, and a second taker finds it already cleared.
    /// </summary>
    public byte TakeLeaguePrizePlace(int id) =>
        _db.Write(s =>
        {
            var place = s.Scalar<long?>("SELECT league_prize_place FROM accounts WHERE id = @id;", ("@id", id)) ?? 0;
            if (place == 0) return (byte)0;
            var taken = s.Execute("UPDATE accounts SET league_prize_place = 0 WHERE id = @id AND league_prize_place = @place;",
                ("@id", id), ("@place", place));
            return taken == 1 ? (byte)place : (byte)0;
        });

    public int Count() => _db.Read(s => (int)s.Scalar<long>("SELECT count(*) FROM accounts;"));

    private static bool Exists(DbScope s, int id) =>
        s.Scalar<long?>("SELECT 1 FROM accounts WHERE id = @id;", ("@id", id)) is not null;

    private static Account Map(DbDataReader r) => new()
    {
        Id = r.GetInt32(0),
        Phone = r.GetString(1),
        Username = r.GetString(2),
        Nickname = r.GetString(3),
        Coins = r.GetInt32(4),
        Cups = r.GetInt32(5),
        SuspendedUntil = r.GetInt64(6),
        UnlimitedGameUntil = r.GetInt64(7),
        UnlimitedChatUntil = r.GetInt64(8),
        LastVideoTime = r.GetInt64(9),
        LastMatchPrize = r.GetInt32(10),
        Streak = (byte)r.GetInt32(11),
        DailyRewardsData = r.GetString(12),
        LeagueIndex = r.GetInt32(13),
        LeaguePrizePlace = (byte)r.GetInt32(14),
        TotalWonGames = r.GetInt32(15),
        TotalLostGames = r.GetInt32(16),
        TotalEqualGames = r.GetInt32(17),
        ChatEnabled = r.GetBoolean(18),
        ChatNotification = r.GetBoolean(19),
        GameNotification = r.GetBoolean(20),
        PushPlayerId = r.GetString(21),
        HasAvatar = r.GetBoolean(22),
        CreatedAt = r.GetInt64(23),
    };
}
