using System.Data.Common;

namespace Novira.Backend.Storage;

/// <summary>One open connection, inside a write transaction or not. Values only ever travel as parameters.</summary>
public sealed class DbScope
{
    private readonly StatementCache? _statements;
    private string? _pendingSavepoint;
    private string? _savepoint;

    internal DbScope(DbConnection connection, DbTransaction? transaction, SqlDialect dialect, StatementCache? statements = null)
    {
        Connection = connection;
        Transaction = transaction;
        Dialect = dialect;
        _statements = statements;
    }

    public DbConnection Connection { get; }

    public DbTransaction? Transaction { get; }

    public SqlDialect Dialect { get; }

    public DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Connection.CreateCommand();
        command.Transaction = Transaction;
        command.CommandText = sql;
        Bind(command, parameters);
        return command;
    }

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var lease = Lease(sql, parameters);
        return lease.Command.ExecuteNonQuery();
    }

    public T? Scalar<T>(string sql, params (string Name, object? Value)[] parameters)
    {
        using var lease = Lease(sql, parameters);
        var value = lease.Command.ExecuteScalar();
        if (value is null or DBNull) return default;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var lease = Lease(sql, parameters);
        using var reader = Rows(lease.Command.ExecuteReader());
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    public T? Single<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters) where T : class
    {
        using var lease = Lease(sql, parameters);
        using var reader = Rows(lease.Command.ExecuteReader(), 1);
        return reader.Read() ? map(reader) : null;
    }

    /// <summary>
    /// Starts a part of the transaction that <see cref="Undo"/> can take back on its own. The savepoint is only
    /// made before the part's first statement that may change something, so a part that only reads (most of
    /// what players ask) costs the database nothing extra; each statement is a round trip on PostgreSQL.
    /// </summary>
    public void BeginUndoable(string name)
    {
        _pendingSavepoint = name;
        _savepoint = null;
    }

    /// <summary>Keeps what the part changed as part of the transaction.</summary>
    public void Keep()
    {
        _pendingSavepoint = null;
        if (_savepoint is not { } name) return;
        _savepoint = null;
        Execute($"RELEASE {name};");
    }

    /// <summary>Takes back what the part changed; the rest of the transaction stands.</summary>
    public void Undo()
    {
        _pendingSavepoint = null;
        if (_savepoint is not { } name) return;
        _savepoint = null;
        Execute($"ROLLBACK TO {name};");
        Execute($"RELEASE {name};");
    }

    /// <summary>Makes the pending savepoint before a statement that may change something (a plain SELECT does not).</summary>
    private void SavepointBefore(string sql)
    {
        if (_pendingSavepoint is not { } name || IsPlainRead(sql)) return;
        _pendingSavepoint = null;
        Execute($"SAVEPOINT {name};");
        _savepoint = name;
    }

    private static bool IsPlainRead(string sql) =>
        sql.StartsWith("SELECT ", StringComparison.OrdinalIgnoreCase)
        && !sql.Contains("pg_", StringComparison.Ordinal)
        && !sql.Contains(" FOR UPDATE", StringComparison.OrdinalIgnoreCase)
        && !sql.Contains(" FOR SHARE", StringComparison.OrdinalIgnoreCase);

    /// <summary>PostgreSQL's rows are read before they are mapped, so a mapping may run statements of its own.</summary>
    private DbDataReader Rows(DbDataReader reader, int limit = int.MaxValue) =>
        Dialect.IsPostgres ? RowBuffer.Load(reader, limit) : reader;

    /// <summary>The writer's prepared command for the text when it keeps one, else a command of its own.</summary>
    private StatementCache.Lease Lease(string sql, (string Name, object? Value)[] parameters)
    {
        SavepointBefore(sql);
        if (_statements?.Take(sql, Transaction) is { } kept)
        {
            kept.Parameters.Clear();
            Bind(kept, parameters);
            return new StatementCache.Lease(kept, _statements);
        }

        return new StatementCache.Lease(Command(sql, parameters), null);
    }

    private static void Bind(DbCommand command, (string Name, object? Value)[] parameters)
    {
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
    }
}
