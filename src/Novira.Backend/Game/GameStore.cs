/*
 * Holds the SQL for the game's tables and turns rows into records; apart from the database it
 * keeps no state. A match row starts in InsertMatch, is read back through ReadMatch, and is
 * rewritten by SaveMatch, which succeeds only over the revision the caller last knew. MatchIndex
 * keeps the running matches in memory on top of these calls and tracks that revision. Chat,
 * blocks, sign-in days and bots are small separate tables with no revision check.
 */
using Misc;
using Novira.Backend.Storage;

namespace Novira.Backend.Game;

/// <summary>A stored chat line.</summary>
internal sealed record ChatLine(int SenderId, string Message, long Time, bool SentWhenBlocked);

/// <summary>
/// The game server's rows: matches, chat lines, blocks, sign-in days and bots. Every method is one
/// transaction of its own, or joins the caller's inside <see cref="Database.Write{T}"/>.
/// </summary>
internal sealed class GameStore
{
    private readonly Database _db;

    public GameStore(Database db)
    {
        _db = db;
        // Runs before any query can be made, since the methods below expect the tables to exist.
        db.Migrate(GameSchema.Module, GameSchema.Steps);
    }

    /// <summary>
    /// Lets a caller wrap several calls in one Write: MatchMoves charges the player and saves the
    /// match this way, so both are stored together.
    /// </summary>
    public Database Database => _db;

    /// <summary>
    /// ReadMatch reads these columns by position, so a column added or moved here needs its
    /// ordinals changed there too.
    /// </summary>
    private const string MatchColumns = "id, player_one, player_two, document, powerup_uses, is_completed, start_time, end_time, revision";

    /// <summary>
    /// In id order, so MatchIndex.Reload fills each player's list with the oldest match first.
    /// </summary>
    public List<MatchRecord> LoadRunningMatches() => _db.Read(s => s.Query(
        $"SELECT {MatchColumns} FROM game_matches WHERE is_completed = 0 ORDER BY id;", ReadMatch));

    /// <summary>The stored revision of a match; null when there is no such match.</summary>
    public long? RevisionOf(int id) => _db.Read(s => s.Scalar<long?>("SELECT revision FROM game_matches WHERE id = @id;", ("@id", id)));

    /// <summary>The oldest running matches nobody has joined that another player opened, with their stored revisions.</summary>
    public List<(int Id, long Revision)> WaitingMatchesFor(int playerId, int count) => _db.Read(s => s.Query(
        "SELECT id, revision FROM game_matches WHERE is_completed = 0 AND player_two = 0 AND player_one <> @player ORDER BY id LIMIT @count;",
        r => ((int)r.GetInt64(0), r.GetInt64(1)), ("@player", playerId), ("@count", count)));

    /// <summary>
    /// Finds finished matches as well as running ones, which is how MatchIndex notices that a match
    /// it still holds has ended. Null when no row has the id.
    /// </summary>
    public MatchRecord? LoadMatch(int id) => _db.Read(s => s.Single(
        $"SELECT {MatchColumns} FROM game_matches WHERE id = @id;", ReadMatch, ("@id", id)));

    /// <summary>The player's latest finished matches, the most recently finished first.</summary>
    public List<MatchRecord> LoadFinishedMatchesOf(int playerId, int count) => _db.Read(s => s.Query(
        $"SELECT {MatchColumns} FROM game_matches WHERE (player_one = @player OR player_two = @player) AND is_completed = 1 " +
        "ORDER BY end_time DESC, id DESC LIMIT @count;",
        ReadMatch, ("@player", playerId), ("@count", count)));

    /// <summary>
    /// Looks at both seats. Only player_two can be 0 (nobody joined), so only the first half
    /// filters it. UNION drops repeats: if 7 opened one match against 9 and joined another of 9's,
    /// 9 comes back once.
    /// </summary>
    public HashSet<int> OpponentsOf(int playerId) => _db.Read(s => s.Query(
        "SELECT player_two FROM game_matches WHERE player_one = @player AND player_two <> 0 " +
        "UNION SELECT player_one FROM game_matches WHERE player_two = @player;",
        r => r.GetInt32(0), ("@player", playerId))).ToHashSet();

    /// <summary>
    /// Either player may have opened the match, so both orders are tried. An id of 0 would match a
    /// player's waiting match; MatchIndex.SharesMatch turns 0 away first.
    /// </summary>
    public bool SharesMatch(int a, int b) => _db.Read(s => s.Scalar<long?>(
        "SELECT 1 FROM game_matches WHERE (player_one = @a AND player_two = @b) OR (player_one = @b AND player_two = @a) LIMIT 1;",
        ("@a", a), ("@b", b)) is not null);

    private static MatchRecord ReadMatch(System.Data.Common.DbDataReader r) => new()
    {
        Id = r.GetInt32(0),
        PlayerOne = r.GetInt32(1),
        PlayerTwo = r.GetInt32(2),
        Data = r.GetString(3).ToJsonGameData(),
        PowerupUses = MatchRecord.UnpackUses(r.GetString(4)),
        IsCompleted = r.GetBoolean(5),
        StartTime = r.GetInt64(6),
        EndTime = r.GetInt64(7),
        Revision = r.GetInt64(8),
    };

    /// <summary>
    /// The columns not named here take the table's defaults, and the record FindGame builds in
    /// memory has to agree with them, the revision above all, or the first SaveMatch matches no
    /// row. The uses start at zero, four counters per round: two sides times two powerup kinds.
    /// </summary>
    public int InsertMatch(int playerOne, JsonGameData data, long startTime) => _db.Write(s => (int)s.Scalar<long>(
        "INSERT INTO game_matches (player_one, document, powerup_uses, start_time) VALUES (@one, @doc, @uses, @start) RETURNING id;",
        ("@one", playerOne), ("@doc", MatchRecord.Json(data)),
        ("@uses", MatchRecord.PackUses(new byte[MatchRules.RoundCount * 4])), ("@start", startTime)));

    /// <summary>
    /// Writes the match as it will be once the change is applied, over the row it was made from: when the
    /// stored revision is no longer <paramref name="revision"/>, someone else changed it first and nothing is written.
    /// </summary>
    public void SaveMatch(int id, long revision, int playerTwo, JsonGameData data, byte[] powerupUses, bool isCompleted, long endTime)
    {
        // Check and increment are one statement, so two writers cannot both win: with the row at
        // revision 4, the first save made from 4 moves it to 5, and a second save from 4 updates 0
        // rows.
        var saved = _db.Write(s => s.Execute(
            "UPDATE game_matches SET player_two = @two, document = @doc, powerup_uses = @uses, is_completed = @done, end_time = @end, " +
            "revision = revision + 1 WHERE id = @id AND revision = @revision;",
            ("@two", playerTwo), ("@doc", MatchRecord.Json(data)), ("@uses", MatchRecord.PackUses(powerupUses)),
            ("@done", isCompleted ? 1 : 0), ("@end", endTime), ("@id", id), ("@revision", revision)));
        // Also thrown when the id has no row. It leaves before MatchIndex.Save advances its
        // revision and before MatchMoves changes the match in memory.
        if (saved == 0) throw new ChangedElsewhereException($"Match {id}");
    }

    /// <summary>
    /// The pair is stored smaller id first, so 9 writing to 4 and 4 writing to 9 both land under
    /// low 4, high 9, the key ChatsBetween looks up; sender_id keeps the direction.
    /// </summary>
    public void AddChat(int senderId, int recipientId, string message, long time, bool sentWhenBlocked) =>
        _db.Write(s => s.Execute(
            "INSERT INTO game_chats (low_id, high_id, sender_id, message, time, sent_when_blocked) VALUES (@low, @high, @sender, @message, @time, @blocked);",
            ("@low", Math.Min(senderId, recipientId)), ("@high", Math.Max(senderId, recipientId)), ("@sender", senderId),
            ("@message", message), ("@time", time), ("@blocked", sentWhenBlocked ? 1 : 0)));

    /// <summary>The last <paramref name="lines"/> lines of a pair's conversation, oldest first.</summary>
    public List<ChatLine> ChatsBetween(int a, int b, int lines) => _db.Read(s => s.Query(
        "SELECT sender_id, message, time, sent_when_blocked FROM (" +
        "SELECT id, sender_id, message, time, sent_when_blocked FROM game_chats WHERE low_id = @low AND high_id = @high ORDER BY id DESC LIMIT @lines" +
        ") AS recent ORDER BY id;",
        r => new ChatLine(r.GetInt32(0), r.GetString(1), r.GetInt64(2), r.GetBoolean(3)),
        ("@low", Math.Min(a, b)), ("@high", Math.Max(a, b)), ("@lines", lines)));

    /// <summary>
    /// One direction only: a block by A on B says nothing about B on A.
    /// </summary>
    public bool HasBlocked(int blockerId, int blockedId) => _db.Read(s => s.Scalar<long?>(
        "SELECT 1 FROM game_blocks WHERE blocker_id = @blocker AND blocked_id = @blocked;",
        ("@blocker", blockerId), ("@blocked", blockedId)) is not null);

    /// <summary>
    /// Repeating a call changes nothing: a second block meets the conflict clause, and unblocking
    /// without a block deletes no row. Every state other than Blocked deletes.
    /// </summary>
    public void SetBlock(int blockerId, int blockedId, BlockState state) => _db.Write(s => s.Execute(
        state == BlockState.Blocked
            ? "INSERT INTO game_blocks (blocker_id, blocked_id) VALUES (@blocker, @blocked) ON CONFLICT DO NOTHING;"
            : "DELETE FROM game_blocks WHERE blocker_id = @blocker AND blocked_id = @blocked;",
        ("@blocker", blockerId), ("@blocked", blockedId)));

    /// <summary>
    /// Null until SetLastSignInDay has stored a day for the user.
    /// </summary>
    public long? LastSignInDay(int userId) => _db.Read(s => s.Scalar<long?>(
        "SELECT last_day FROM game_sign_in_days WHERE user_id = @user;", ("@user", userId)));

    /// <summary>
    /// Keeps one row per user and overwrites it even with an earlier day, so comparing days is up
    /// to the caller.
    /// </summary>
    public void SetLastSignInDay(int userId, long day) => _db.Write(s => s.Execute(
        "INSERT INTO game_sign_in_days (user_id, last_day) VALUES (@user, @day) ON CONFLICT(user_id) DO UPDATE SET last_day = excluded.last_day;",
        ("@user", userId), ("@day", day)));

    public List<int> BotIds() => _db.Read(s => s.Query("SELECT user_id FROM game_bots ORDER BY user_id;", r => r.GetInt32(0)));

    public void AddBot(int userId) => _db.Write(s => s.Execute("INSERT INTO game_bots (user_id) VALUES (@user);", ("@user", userId)));
}
