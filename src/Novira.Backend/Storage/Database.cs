using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Novira.Backend.Storage;

/// <summary>
/// The back end's database: a SQLite file (the default), or a PostgreSQL server that several back-end
/// processes may share. Every state change runs in one write transaction that is committed before the call
/// returns. A write started inside another write on the same thread joins the outer transaction, so stores
/// can be combined into one atomic change: <c>db.Write(_ =&gt; { accounts.TryCharge(...); games.Save(...); })</c>.
///
/// On PostgreSQL each write is a Read Committed transaction on a pooled connection of its own, and writes
/// from several threads (and processes) run at once: the stores make every check-and-change one conditional
/// statement or lock what they read. Commits are synchronous, as the server is configured.
///
/// On SQLite writes are serialised in-process so a transaction never waits on another of ours, and share
/// one long-lived connection whose statements stay prepared from one write to the next.
/// WAL with synchronous=NORMAL: a committed change survives the process dying at any point; only losing
/// power may undo the last commits before a checkpoint, never corrupt the file. Checkpoints (copying the
/// log into the file, with its disk flushes) run on a timer of their own instead of inside whichever commit
/// happens to fill the log, so a writer seldom waits for one. Under sustained writes with readers always
/// somewhere the log never gets to restart by itself, so once it passes <see cref="MaxLogBytes"/> the next
/// checkpoint holds writers back briefly, copies everything and truncates the log to nothing.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly ThreadLocal<DbScope?> _ambient = new();
    private readonly object _writeGate = new();
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);

    /// <summary>The log's size at which it is truncated; it stays within a few of these under any load.</summary>
    internal const long MaxLogBytes = 16L * 1024 * 1024;

    /// <summary>How often a writer looks at the log's size between the timer's rounds (a fast writer fills MBs per second).</summary>
    private const int CommitsPerSizeCheck = 64;

    /// <summary>How long a truncating checkpoint waits for readers still on an old snapshot before it leaves it for the next round.</summary>
    private const int TruncateWaitMilliseconds = 1000;

    private int _commitsSinceSizeCheck;

    private readonly Timer? _checkpoints;
    private int _checkpointing;
    private bool _disposed;
    private readonly string _connectionString;
    private readonly NpgsqlDataSource? _postgres;
    private SqliteConnection? _writer;
    private StatementCache? _statements;

    /// <summary>The SQLite file at <paramref name="path"/>, created when missing.</summary>
    public Database(string path)
        : this(path, CheckpointInterval)
    {
    }

    /// <param name="checkpointEvery">How often the log is copied into the file; infinite leaves it to <see cref="Checkpoint"/>.</param>
    internal Database(string path, TimeSpan checkpointEvery)
    {
        Path = path;
        // SQLite gives its log and shared-memory files the database file's mode: create it private first.
        PrivateFiles.Create(path);
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            PrivateFiles.Restrict(file);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL;";
        command.ExecuteNonQuery();
        Dialect = SqlDialect.Sqlite;
        Migrate(VersionsModule, [VersionsTable]);
        _checkpoints = new Timer(_ => Checkpoint(), null, checkpointEvery, checkpointEvery);
    }

    private Database(NpgsqlDataSource postgres, string connectionString)
    {
        Path = "";
        _postgres = postgres;
        _connectionString = connectionString;
        Dialect = SqlDialect.Postgres;
        Migrate(VersionsModule, [VersionsTable]);
    }

    private const string VersionsModule = "schema";

    private const string VersionsTable = "CREATE TABLE IF NOT EXISTS schema_versions (module TEXT PRIMARY KEY, version INTEGER NOT NULL);";

    /// <summary>The PostgreSQL database the connection string names; its tables live in the connection's search path.</summary>
    public static Database Postgres(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"The PostgreSQL connection string is not valid: {e.Message}", e);
        }

        // The stores run a fixed set of statements many times over: prepared on the server, each is parsed and
        // planned once per connection instead of on every run. A connection string that says otherwise wins.
        if (!HasKey(connectionString, "Max Auto Prepare")) builder.MaxAutoPrepare = 128;
        if (!HasKey(connectionString, "Auto Prepare Min Usages")) builder.AutoPrepareMinUsages = 2;
        // Nothing changes a connection's session state (locks are the transaction's), so a connection going
        // back to the pool needs no reset statement on its next use.
        if (!HasKey(connectionString, "No Reset On Close")) builder.NoResetOnClose = true;
        var source = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            return new Database(source, builder.ConnectionString);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    private static bool HasKey(string connectionString, string key)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        return given.ContainsKey(key) || given.ContainsKey(key.Replace(" ", ""));
    }

    /// <summary>The SQLite file; empty on PostgreSQL.</summary>
    public string Path { get; }

    public SqlDialect Dialect { get; }

    public bool IsPostgres => Dialect.IsPostgres;

    /// <summary>The PostgreSQL connection string, for connections of one's own (to listen for notifications); null on SQLite.</summary>
    public string? ConnectionString => IsPostgres ? _connectionString : null;

    /// <summary>True when a failed write may succeed when run again (serialization failure, deadlock, a busy file).</summary>
    public bool IsTransient(Exception error) => Dialect.IsTransient(error);

    public bool IsUniqueViolation(Exception error) => Dialect.IsUniqueViolation(error);

    public T Read<T>(Func<DbScope, T> work)
    {
        if (_ambient.Value is { } outer) return work(outer);
        if (_postgres is not null)
        {
            using var pooled = OpenPostgres();
            return work(new DbScope(pooled, null, Dialect));
        }

        using var connection = Open();
        return work(new DbScope(connection, null, Dialect));
    }

    public T Write<T>(Func<DbScope, T> work)
    {
        if (_ambient.Value is { Transaction: not null } outer) return work(outer);
        if (_postgres is not null) return WritePostgres(work);
        lock (_writeGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var connection = _writer ??= OpenWriter();
            _statements ??= new StatementCache(connection);
            using var transaction = connection.BeginTransaction();
            var scope = new DbScope(connection, transaction, Dialect, _statements);
            _ambient.Value = scope;
            try
            {
                var result = work(scope);
                transaction.Commit();
                if (++_commitsSinceSizeCheck >= CommitsPerSizeCheck)
                {
                    _commitsSinceSizeCheck = 0;
                    if (LogBytes() > MaxLogBytes) TruncateLog(connection);
                }

                return result;
            }
            finally
            {
                _ambient.Value = null;
            }
        }
    }

    public void Write(Action<DbScope> work) => Write(scope =>
    {
        work(scope);
        return 0;
    });

    /// <summary>
    /// A write that runs once at a time across every process on this database: on PostgreSQL it first takes
    /// a lock named <paramref name="name"/> that the transaction holds until it ends; on SQLite, where one
    /// process owns the file, it is a plain write.
    /// </summary>
    public T WriteExclusive<T>(string name, Func<DbScope, T> work) => Write(scope =>
    {
        Lock(scope, name);
        return work(scope);
    });

    public void WriteExclusive(string name, Action<DbScope> work) => WriteExclusive(name, scope =>
    {
        work(scope);
        return 0;
    });

    /// <summary>Inside a write: holds the named lock until the transaction ends (PostgreSQL); SQLite's writer already holds everything.</summary>
    internal static void Lock(DbScope scope, string name)
    {
        if (!scope.Dialect.IsPostgres) return;
        // The key is per schema, so databases kept apart by schema never wait on one another.
        scope.Execute("SELECT pg_advisory_xact_lock(hashtextextended(current_schema() || '/' || @name, 0));", ("@name", name));
    }

    private T WritePostgres<T>(Func<DbScope, T> work)
    {
        using var connection = OpenPostgres();
        using var transaction = connection.BeginTransaction(IsolationLevel.ReadCommitted);
        var scope = new DbScope(connection, transaction, Dialect);
        _ambient.Value = scope;
        try
        {
            var result = work(scope);
            transaction.Commit();
            return result;
        }
        finally
        {
            _ambient.Value = null;
        }
    }

    private NpgsqlConnection OpenPostgres()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _postgres!.OpenConnection();
    }

    /// <summary>
    /// Brings one module's tables up to date. Step n (from 0) runs once, in its own transaction together with
    /// the module's new version number, so a failed step leaves the module at the previous version.
    /// Steps are only ever appended: a released step never changes.
    /// </summary>
    public void Migrate(string module, SchemaSteps steps) => Migrate(module, steps.For(this));

    /// <summary>
    /// Brings one module's tables up to date from steps whose text serves both engines. On PostgreSQL every
    /// step runs under a lock that processes starting together share, and the version is read inside it, so
    /// a step never runs twice.
    /// </summary>
    public void Migrate(string module, IReadOnlyList<string> steps)
    {
        if (IsPostgres)
        {
            // One step per transaction, each under the lock, until the module has none left to run.
            while (WriteExclusive("schema migration", scope => MigrateOneStep(scope, module, steps))) { }
            return;
        }

        var version = module == VersionsModule && !SchemaTableExists() ? 0 : ModuleVersion(module);
        CheckNotNewer(module, version, steps);
        for (var step = version; step < steps.Count; step++)
        {
            var next = step + 1;
            Write(scope =>
            {
                scope.Execute(steps[step]);
                SetVersion(scope, module, next);
            });
        }
    }

    public int ModuleVersion(string module) => Read(scope => ModuleVersion(scope, module));

    private static int ModuleVersion(DbScope scope, string module) =>
        (int)(scope.Scalar<long?>("SELECT version FROM schema_versions WHERE module = @module;", ("@module", module)) ?? 0);

    /// <summary>Runs the module's next step when it has one; false once it is up to date.</summary>
    private bool MigrateOneStep(DbScope scope, string module, IReadOnlyList<string> steps)
    {
        var version = module == VersionsModule && !TableExists(scope, "schema_versions") ? 0 : ModuleVersion(scope, module);
        CheckNotNewer(module, version, steps);
        if (version == steps.Count) return false;
        scope.Execute(steps[version]);
        SetVersion(scope, module, version + 1);
        return true;
    }

    private void CheckNotNewer(string module, int version, IReadOnlyList<string> steps)
    {
        if (version > steps.Count)
            throw new InvalidOperationException($"The database {Where} was made by a newer back end ({module} version {version}).");
    }

    private static void SetVersion(DbScope scope, string module, int version) =>
        scope.Execute(
            "INSERT INTO schema_versions (module, version) VALUES (@module, @version) " +
            "ON CONFLICT(module) DO UPDATE SET version = excluded.version;",
            ("@module", module), ("@version", version));

    private string Where => IsPostgres ? $"on {new NpgsqlConnectionStringBuilder(_connectionString) { Password = null }.Host}" : $"in {Path}";

    private static bool TableExists(DbScope scope, string table) =>
        scope.Scalar<long?>(scope.Dialect.TableExistsQuery, ("@name", table)) is not null;

    public void Dispose()
    {
        if (_postgres is not null)
        {
            _disposed = true;
            _ambient.Dispose();
            _postgres.Dispose();
            return;
        }

        using (var stopped = new ManualResetEvent(false))
        {
            if (_checkpoints!.Dispose(stopped)) stopped.WaitOne();
        }

        lock (_writeGate)
        {
            _disposed = true;
            _statements?.Dispose();
            _writer?.Dispose();
            _statements = null;
            _writer = null;
        }

        _ambient.Dispose();
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private bool SchemaTableExists() => Read(scope => TableExists(scope, "schema_versions"));

    private SqliteConnection OpenWriter()
    {
        var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_autocheckpoint=0;";
        command.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Copies what the log holds into the file without waiting for or blocking any writer; what a reader
    /// still needs stays in the log until the next round. A log over its bound is truncated instead.
    /// </summary>
    internal void Checkpoint()
    {
        if (IsPostgres) return;
        if (Interlocked.Exchange(ref _checkpointing, 1) == 1) return;
        try
        {
            if (LogBytes() > MaxLogBytes)
            {
                lock (_writeGate)
                {
                    if (!_disposed) TruncateLog(_writer ??= OpenWriter());
                }

                return;
            }

            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Busy or short of disk space now: the log keeps every change and the next round tries again.
        }
        finally
        {
            Volatile.Write(ref _checkpointing, 0);
        }
    }

    /// <summary>The log file's size now; 0 while there is none.</summary>
    internal long LogBytes()
    {
        if (IsPostgres) return 0;
        var log = new FileInfo(Path + "-wal");
        return log.Exists ? log.Length : 0;
    }

    /// <summary>
    /// With the write gate held: copies the whole log into the file and truncates it. Readers on an older
    /// snapshot are waited for a moment; when they stay, the log is left for the next round.
    /// </summary>
    private static void TruncateLog(SqliteConnection writer)
    {
        using var command = writer.CreateCommand();
        command.CommandText = $"PRAGMA busy_timeout={TruncateWaitMilliseconds}; PRAGMA wal_checkpoint(TRUNCATE); PRAGMA busy_timeout=0;";
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Busy or short of disk space now: the log keeps every change and the next round tries again.
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;";
        command.ExecuteNonQuery();
        return connection;
    }
}
