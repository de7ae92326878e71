/*
 * Tests the storage layer directly, without a web server: schema migration, transactions, the
 * account store and the handling of the SQLite log. Each test starts with an empty database in its
 * own folder, brought to the current core schema, and reaches it through Database for raw SQL or
 * AccountStore for account rules. Many tests act through one of these and check through the other
 * or by a later read. The log tests open a further database of their own, so that nothing but the
 * test triggers checkpoints.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Novira.Backend.Storage;

namespace Novira.Backend.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly Database _db;
    private readonly AccountStore _accounts;

    public StorageTests()
    {
        // The order matters: the account store works on tables that the core migration creates.
        _db = TestDatabase.Open(_dir.Path, "test.db");
        _db.Migrate(CoreSchema.Module, CoreSchema.Steps);
        _accounts = new AccountStore(_db);
    }

    /// <summary>
    /// Closes the database before its folder goes, since open files can block the deletion. Some
    /// tests have already disposed the database themselves, so its Dispose must bear a second call.
    /// </summary>
    public void Dispose()
    {
        _db.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Migrate_RunsOnlyNewStepsAndKeepsModulesApart()
    {
        string[] first = ["CREATE TABLE games (id INTEGER PRIMARY KEY);"];
        string[] second = [.. first, "ALTER TABLE games ADD COLUMN data TEXT NOT NULL DEFAULT '';"];

        // Steps are known by their position in the list, so a new step may only be added at the
        // end. The second call would fail on CREATE TABLE if it ran the first step again.
        _db.Migrate("game", first);
        _db.Migrate("game", first);
        _db.Migrate("game", second);

        Assert.Equal(2, _db.ModuleVersion("game"));
        // Versions are kept per module: two steps of "game" leave the core version as it was.
        Assert.Equal(CoreSchema.Steps.For(_db).Count, _db.ModuleVersion(CoreSchema.Module));
        _db.Write(s => s.Execute("INSERT INTO games (id, data) VALUES (1, 'x');"));
    }

    /// <summary>
    /// Parts of one transaction taken back on their own, as the game server does per message: a part that only
    /// read, then failed, leaves nothing to take back; one that wrote is taken back alone; kept parts stay.
    /// </summary>
    [Fact]
    public void UndoablePartsOfOneWrite_TakeBackOnlyTheirOwnChanges()
    {
        _db.Migrate("parts", ["CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT NOT NULL);"]);

        _db.Write(s =>
        {
            s.BeginUndoable("part");
            s.Execute("INSERT INTO notes (id, text) VALUES (1, 'kept');");
            s.Keep();

            // A part that wrote nothing. Undo must cope with that, and the row kept by the first
            // part stays visible to the read.
            s.BeginUndoable("part");
            Assert.Equal(1L, s.Scalar<long>("SELECT COUNT(*) FROM notes;"));
            s.Undo();

            // This part inserts a row and also changes the one kept earlier. Undo must remove row
            // 2 and give row 1 its old text back, without ending the surrounding write.
            s.BeginUndoable("part");
            s.Execute("INSERT INTO notes (id, text) VALUES (2, 'taken back');");
            s.Execute("UPDATE notes SET text = 'changed' WHERE id = 1;");
            s.Undo();

            s.BeginUndoable("part");
            s.Execute("INSERT INTO notes (id, text) VALUES (3, 'after');");
            s.Keep();
        });

        var notes = _db.Read(s => s.Query("SELECT id, text FROM notes ORDER BY id;", r => $"{r.GetInt64(0)} {r.GetString(1)}"));
        Assert.Equal(["1 kept", "3 after"], notes);
    }

    [Fact]
    public void Migrate_FailedStepLeavesModuleAtPreviousVersion()
    {
        // The second step starts with a valid CREATE TABLE before it fails, to show that a step is
        // applied whole or not at all. Table u must be gone, while the first step stays at version
        // 1.
        string[] steps = ["CREATE TABLE t (id INTEGER);", "CREATE TABLE u (id INTEGER); THIS IS NOT SQL;"];

        Assert.ThrowsAny<DbException>(() => _db.Migrate("broken", steps));

        Assert.Equal(1, _db.ModuleVersion("broken"));
        // Asks through the dialect, as the way to look up a table differs between database
        // engines. No row gives null.
        Assert.Null(_db.Read(s => s.Scalar<long?>(s.Dialect.TableExistsQuery, ("@name", "u"))));
    }

    [Fact]
    public void Migrate_RefusesDatabaseFromNewerVersion()
    {
        // The database is at version 2 but the list below knows one step. Carrying on would let
        // older code work on a schema it does not know.
        _db.Migrate("game", ["CREATE TABLE a (id INTEGER);", "CREATE TABLE b (id INTEGER);"]);

        Assert.Throws<InvalidOperationException>(() => _db.Migrate("game", ["CREATE TABLE a (id INTEGER);"]));
    }

    [Fact]
    public void Write_NestedCallsJoinOneTransactionThatRollsBackWhole()
    {
        var id = NewAccount("09120000001", "first", coins: 100);

        Assert.Throws<InvalidOperationException>(() => _db.Write(_ =>
        {
            // TryCharge does its own write, which joins the outer one: the balance reads 40 inside
            // it. Had the inner call committed by itself, the exception could not bring back the
            // 100.
            Assert.Equal(ChargeResult.Done, _accounts.TryCharge(id, 60));
            Assert.Equal(40, _accounts.Get(id)!.Coins);
            throw new InvalidOperationException("the rest of the change failed");
        }));

        Assert.Equal(100, _accounts.Get(id)!.Coins);
    }

    /// <summary>
    /// The rows sit on the boundary: a price equal to the balance is paid, one coin more is refused
    /// and takes nothing, and a price of zero succeeds even with no coins.
    /// </summary>
    [Theory]
    [InlineData(100, 100, ChargeResult.Done, 0)]
    [InlineData(100, 101, ChargeResult.NotEnoughCoins, 100)]
    [InlineData(0, 0, ChargeResult.Done, 0)]
    public void TryCharge_TakesCoinsOnlyWhenBalanceCoversThem(int balance, int price, ChargeResult expected, int left)
    {
        var id = NewAccount("09120000001", "payer", balance);

        Assert.Equal(expected, _accounts.TryCharge(id, price));
        Assert.Equal(left, _accounts.Get(id)!.Coins);
        // The database holds a single account, so the next id is certain not to exist. That has a
        // result of its own, apart from too few coins.
        Assert.Equal(ChargeResult.NoAccount, _accounts.TryCharge(id + 1, 1));
    }

    [Fact]
    public void TryCharge_ConcurrentChargesNeverOverdraw()
    {
        var id = NewAccount("09120000001", "racer", coins: 100);

        var done = 0;
        // Twenty charges of 10 compete for 100 coins, so exactly ten can succeed. If checking and
        // taking were separate steps, two threads could spend the same coins and more than ten
        // would report success. The counter is shared between threads, hence Interlocked.
        Parallel.For(0, 20, _ =>
        {
            if (_accounts.TryCharge(id, 10) == ChargeResult.Done) Interlocked.Increment(ref done);
        });

        Assert.Equal(10, done);
        Assert.Equal(0, _accounts.Get(id)!.Coins);
    }

    [Fact]
    public void Cups_NeverGoBelowZero()
    {
        var id = NewAccount("09120000001", "cups", 0);

        Assert.Equal(12, _accounts.AddCups(id, 12));
        // 12 - 30 would be -18 and is held at 0. The method returns the new total, or null when
        // the account does not exist.
        Assert.Equal(0, _accounts.AddCups(id, -30));
        Assert.Null(_accounts.AddCups(id + 1, 1));
    }

    /// <summary>
    /// Cups start at 10, so the rows end at 15, at 0 instead of -20, and at 10. In the last row the
    /// coins would reach 2,147,484,000, past the largest int, and stop at 2,147,483,647; the stored
    /// prize is still the full 1000.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 5, MatchOutcome.Won, 130, 15)]
    [InlineData(100, 0, -30, MatchOutcome.Lost, 100, 0)]
    [InlineData(2147483000, 1000, 0, MatchOutcome.Drawn, 2147483647, 10)]
    public void MatchPrize_AddsCoinsAndCupsWithinBoundsCountsTheOutcomeAndKeepsThePrize(
        int coins, int prize, int cups, MatchOutcome outcome, int coinsAfter, int cupsAfter)
    {
        var id = NewAccount("09120000001", "prize", coins);
        _accounts.AddCups(id, 10);

        _accounts.PayMatchPrize(id, prize, cups, outcome);

        var account = _accounts.Get(id)!;
        Assert.Equal((coinsAfter, cupsAfter, prize), (account.Coins, account.Cups, account.LastMatchPrize));
        Assert.Equal(
            (outcome == MatchOutcome.Won ? 1 : 0, outcome == MatchOutcome.Lost ? 1 : 0, outcome == MatchOutcome.Drawn ? 1 : 0),
            (account.TotalWonGames, account.TotalLostGames, account.TotalEqualGames));
    }

    [Fact]
    public void Token_IsStoredHashedAndReplacedBySignIn()
    {
        // Create hands out the plain token once. The table keeps only a hash, so the token cannot
        // be read back later.
        var (account, token) = _accounts.Create("09120000001", "tok", "nick", 0, null, 1000);

        Assert.NotNull(_accounts.Authenticate(account.Id, token));
        Assert.Null(_accounts.Authenticate(account.Id, token + "x"));
        Assert.Null(_accounts.Authenticate(account.Id, ""));
        Assert.Null(_accounts.Authenticate(account.Id + 1, token));
        var stored = _db.Read(s => s.Scalar<byte[]>("SELECT token_hash FROM accounts WHERE id = @id;", ("@id", account.Id)))!;
        Assert.DoesNotContain(token, System.Text.Encoding.UTF8.GetString(stored));

        // An account has one valid token, so issuing a new one signs the old session out.
        var renewed = _accounts.IssueToken(account.Id);

        Assert.Null(_accounts.Authenticate(account.Id, token));
        Assert.NotNull(_accounts.Authenticate(account.Id, renewed));
    }

    [Fact]
    public void Usernames_AreUniqueWithoutRegardToCase()
    {
        NewAccount("09120000001", "Sara_1", 0);

        Assert.True(_accounts.IsUsernameTaken("sara_1"));
        // The phone number is new, so only the username can clash. The database enforces the rule
        // too, which covers two registrations that both found the name free.
        var taken = Assert.ThrowsAny<DbException>(() => NewAccount("09120000002", "SARA_1", 0));
        Assert.True(_db.IsUniqueViolation(taken));
    }

    [Fact]
    public void Passes_ExtendFromNowOrFromRunningEnd()
    {
        var id = NewAccount("09120000001", "pass", coins: 1000);
        const long day = 86_400;

        // No pass is running, so it counts from now: 10,000 + 86,400 = 96,400.
        Assert.Equal(ChargeResult.Done, _accounts.TryBuyPass(id, PassKind.UnlimitedGames, 300, 10_000, day));
        Assert.Equal(10_000 + day, _accounts.Get(id)!.UnlimitedGameUntil);
        // Bought at 20,000, before the first pass ends, so the day is added to that end and gives
        // 182,800. No paid time is lost.
        Assert.Equal(ChargeResult.Done, _accounts.TryBuyPass(id, PassKind.UnlimitedGames, 300, 20_000, day));
        Assert.Equal(10_000 + 2 * day, _accounts.Get(id)!.UnlimitedGameUntil);
        // The chat pass has its own end time and starts from now, whatever the games pass has
        // left: 442,000 + 86,400 = 528,400.
        Assert.Equal(ChargeResult.Done, _accounts.TryBuyPass(id, PassKind.UnlimitedChat, 300, 10_000 + 5 * day, day));
        Assert.Equal(10_000 + 6 * day, _accounts.Get(id)!.UnlimitedChatUntil);
        // Three passes at 300 leave 100 of the 1000 coins. The refusal must leave both the coins
        // and the end time alone.
        Assert.Equal(ChargeResult.NotEnoughCoins, _accounts.TryBuyPass(id, PassKind.UnlimitedChat, 300, 10_000, day));
        Assert.Equal(100, _accounts.Get(id)!.Coins);
        Assert.Equal(10_000 + 6 * day, _accounts.Get(id)!.UnlimitedChatUntil);
    }

    [Fact]
    public void LeaguePrizePlace_IsTakenOnce()
    {
        var id = NewAccount("09120000001", "league", 0);
        _db.Write(s => s.Execute("UPDATE accounts SET league_prize_place = 2 WHERE id = @id;", ("@id", id)));

        // Reading the place also resets it to 0, the value for no prize waiting, so a prize cannot
        // be collected twice.
        Assert.Equal(2, _accounts.TakeLeaguePrizePlace(id));
        Assert.Equal(0, _accounts.TakeLeaguePrizePlace(id));
    }

    [Fact]
    public void Data_SurvivesReopeningTheFile()
    {
        var id = NewAccount("09120000001", "keep", 75);
        _accounts.SetDailyRewards(id, 3, "packed-document");
        _accounts.AddMatchResult(id, MatchOutcome.Drawn);
        // Closes the first database so that the values below come from disk. Migrating again finds
        // every step done and leaves the data alone.
        _db.Dispose();

        using var reopened = TestDatabase.Open(_dir.Path, "test.db");
        reopened.Migrate(CoreSchema.Module, CoreSchema.Steps);
        var account = new AccountStore(reopened).Get(id)!;

        Assert.Equal((75, (byte)3, "packed-document", 1), (account.Coins, account.Streak, account.DailyRewardsData, account.TotalEqualGames));
    }

    [Fact]
    public void Write_KeptStatementsFollowSchemaChangesAndOutliveFailedWrites()
    {
        // Constants, so that each run passes exactly the same text and can meet the statement kept
        // from an earlier run.
        const string insert = "INSERT INTO notes (id, text) VALUES (@id, @text);";
        const string all = "SELECT * FROM notes ORDER BY id;";
        _db.Write(s => s.Execute("CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT NOT NULL);"));
        _db.Write(s => s.Execute(insert, ("@id", 1), ("@text", "one")));
        Assert.Equal(2, _db.Write(s => s.Query(all, r => r.FieldCount)).Single());

        // The kept SELECT * was prepared for two columns. After this change it must return three,
        // or callers would read rows in an outdated shape.
        _db.Write(s => s.Execute("ALTER TABLE notes ADD COLUMN extra TEXT;"));
        Assert.ThrowsAny<DbException>(() => _db.Write(s => s.Execute(insert, ("@id", 1), ("@text", "taken id"))));
        // A kept statement must not carry the previous run's values over to a run that leaves one out.
        Assert.ThrowsAny<Exception>(() => _db.Write(s => s.Execute(insert, ("@id", 2))));
        // The same insert works again after two failed writes, and id 2 is still free because the
        // failed run stored nothing.
        _db.Write(s => s.Execute(insert, ("@id", 2), ("@text", "two")));

        Assert.Equal([3, 3], _db.Write(s => s.Query(all, r => r.FieldCount)));
        Assert.Equal(["one", "two"], _db.Read(s => s.Query("SELECT text FROM notes ORDER BY id;", r => r.GetString(0))));
    }

    [Fact]
    public void Write_SameStatementRunsInsideItsOwnReaderLoop()
    {
        const string byId = "SELECT coins FROM accounts WHERE id = @id;";
        var ids = new[] { NewAccount("09120000001", "a", 5), NewAccount("09120000002", "b", 7) };

        // Runs one statement twice per row while the outer reader is still open, with a different
        // id each time. The first row gives (5, 7) and the second (7, 7); a mix-up of parameters
        // or readers would show in the pairs.
        var coins = _db.Write(s => s.Query("SELECT id FROM accounts ORDER BY id;", r =>
            (s.Scalar<long>(byId, ("@id", r.GetInt32(0))), s.Scalar<long>(byId, ("@id", ids[1])))));

        Assert.Equal([(5L, 7L), (7L, 7L)], coins);
    }

    [SqliteFact]
    public void Checkpoint_CopiesCommittedWritesIntoTheFileItself()
    {
        var path = _dir.File("checkpointed.db");
        using var db = new Database(path, Timeout.InfiniteTimeSpan);
        db.Migrate(CoreSchema.Module, CoreSchema.Steps);
        // Puts the schema into the file first. Otherwise the copy read below would have no
        // accounts table, and the query would fail instead of finding no row.
        db.Checkpoint();
        // The writer never checkpoints itself: until a checkpoint runs, only the log holds the change.
        var id = new AccountStore(db).Create("09120000001", "logged", "nick", 42, null, 1000).Account.Id;
        Assert.Null(CoinsInFileWithoutLog(path, id));

        db.Checkpoint();

        Assert.Equal(42L, CoinsInFileWithoutLog(path, id));
    }

    /// <summary>Sustained writes with no checkpoint round at all: the writers themselves keep the log bounded.</summary>
    [SqliteFact]
    public void Log_StaysBoundedUnderSustainedWritesAndIsTruncatedByACheckpoint()
    {
        using var db = new Database(_dir.File("busy.db"), Timeout.InfiniteTimeSpan);
        db.Write(s => s.Execute("CREATE TABLE blobs (id INTEGER PRIMARY KEY, data BLOB NOT NULL);"));
        var blob = new byte[100 * 1024];
        var largest = 0L;

        // Writes about five times the log limit in pieces of 100 KB, so a log that only grew would
        // end far above the bound checked below.
        for (var i = 0; i < 5 * Database.MaxLogBytes / blob.Length; i++)
        {
            Random.Shared.NextBytes(blob);
            db.Write(s => s.Execute("INSERT INTO blobs (data) VALUES (@data);", ("@data", blob)));
            largest = Math.Max(largest, db.LogBytes());
        }

        // Allows up to twice the limit, since the log may pass the limit before a writer brings it
        // down again.
        Assert.InRange(largest, 0, 2 * Database.MaxLogBytes);
        db.Write(s => s.Execute("DELETE FROM blobs;"));
        db.Checkpoint();
        Assert.InRange(db.LogBytes(), 0, Database.MaxLogBytes);
    }

    [Fact]
    public void Write_AfterDisposeIsRefused()
    {
        _db.Dispose();

        Assert.Throws<ObjectDisposedException>(() => _db.Write(s => s.Execute("SELECT 1;")));
    }

    /// <summary>Opens a copy of the database file alone, leaving its write-ahead log behind.</summary>
    private long? CoinsInFileWithoutLog(string path, int id)
    {
        // SQLite looks for a log named after the database file, so a copy under a new name opens
        // without one. The GUID lets a test call this more than once.
        var copy = _dir.File($"copy-{Guid.NewGuid():N}.db");
        File.Copy(path, copy);
        // Without pooling, disposing the connection really closes the file, so the folder can be
        // deleted afterwards.
        using var connection = new SqliteConnection($"Data Source={copy};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coins FROM accounts WHERE id = @id;";
        command.Parameters.AddWithValue("@id", id);
        // SQLite returns integers as long. With no matching row the result is null, the pattern
        // fails and the method returns null.
        return command.ExecuteScalar() is long coins ? coins : null;
    }

    /// <summary>
    /// Returns the id only; tests that need the token call Create themselves. The store does not
    /// apply the name rules of registration, so short names such as "a" work here.
    /// </summary>
    private int NewAccount(string phone, string username, int coins) =>
        _accounts.Create(phone, username, "nick-" + username, coins, null, 1000).Account.Id;
}
