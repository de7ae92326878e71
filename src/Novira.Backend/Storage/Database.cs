using Microsoft.Data.Sqlite;

namespace Novira.Backend.Storage;

/// <summary>
/// The back end's SQLite file. Every state change runs in one write transaction that is committed before
/// the call returns; writes are serialised in-process so a transaction never waits on another of ours.
/// A write started inside another write on the same thread joins the outer transaction, so stores can be
/// combined into one atomic change: <c>db.Write(_ =&gt; { accounts.TryCharge(...); games.Save(...); })</c>.
/// Writes share one long-lived connection whose statements stay prepared from one write to the next.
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

    private readonly Timer _checkpoints;
    private int _checkpointing;
    private bool _disposed;
    private readonly string _connectionString;
    private SqliteConnection? _writer;
    private StatementCache? _statements;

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
        Migrate("schema", ["CREATE TABLE IF NOT EXISTS schema_versions (module TEXT PRIMARY KEY, version INTEGER NOT NULL);"]);
        _checkpoints = new Timer(_ => Checkpoint(), null, checkpointEvery, checkpointEvery);
    }

    public string Path { get; }

    public T Read<T>(Func<DbScope, T> work)
    {
        if (_ambient.Value is { } outer) return work(outer);
        using var connection = Open();
        return work(new DbScope(connection, null));
    }

    public T Write<T>(Func<DbScope, T> work)
    {
        if (_ambient.Value is { Transaction: not null } outer) return work(outer);
        lock (_writeGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var connection = _writer ??= OpenWriter();
            _statements ??= new StatementCache(connection);
            using var transaction = connection.BeginTransaction();
            var scope = new DbScope(connection, transaction, _statements);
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
    /// Brings one module's tables up to date. Step n (from 0) runs once, in its own transaction together with
    /// the module's new version number, so a failed step leaves the module at the previous version.
    /// Steps are only ever appended: a released step never changes.
    /// </summary>
    public void Migrate(string module, IReadOnlyList<string> steps)
    {
        var version = module == "schema" && !SchemaTableExists() ? 0 : ModuleVersion(module);
        if (version > steps.Count)
            throw new InvalidOperationException($"The database in {Path} was made by a newer back end ({module} version {version}).");
        for (var step = version; step < steps.Count; step++)
        {
            var next = step + 1;
            Write(scope =>
            {
                scope.Execute(steps[step]);
                scope.Execute(
                    "INSERT INTO schema_versions (module, version) VALUES (@module, @version) " +
                    "ON CONFLICT(module) DO UPDATE SET version = excluded.version;",
                    ("@module", module), ("@version", next));
            });
        }
    }

    public int ModuleVersion(string module) =>
        Read(scope => (int)(scope.Scalar<long?>("SELECT version FROM schema_versions WHERE module = @module;", ("@module", module)) ?? 0));

    public void Dispose()
    {
        using (var stopped = new ManualResetEvent(false))
        {
            if (_checkpoints.Dispose(stopped)) stopped.WaitOne();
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

    private bool SchemaTableExists() =>
        Read(scope => scope.Scalar<long?>("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'schema_versions';") is not null);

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
