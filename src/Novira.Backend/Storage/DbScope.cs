using Microsoft.Data.Sqlite;

namespace Novira.Backend.Storage;

/// <summary>One open connection, inside a write transaction or not. Values only ever travel as parameters.</summary>
public sealed class DbScope
{
    private readonly StatementCache? _statements;

    internal DbScope(SqliteConnection connection, SqliteTransaction? transaction, StatementCache? statements = null)
    {
        Connection = connection;
        Transaction = transaction;
        _statements = statements;
    }

    public SqliteConnection Connection { get; }

    public SqliteTransaction? Transaction { get; }

    public SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = Connection.CreateCommand();
        command.Transaction = Transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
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

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var lease = Lease(sql, parameters);
        using var reader = lease.Command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(map(reader));
        return rows;
    }

    public T? Single<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] parameters) where T : class
    {
        using var lease = Lease(sql, parameters);
        using var reader = lease.Command.ExecuteReader();
        return reader.Read() ? map(reader) : null;
    }

    /// <summary>The writer's prepared command for the text when it keeps one, else a command of its own.</summary>
    private StatementCache.Lease Lease(string sql, (string Name, object? Value)[] parameters)
    {
        if (_statements?.Take(sql, Transaction) is { } kept)
        {
            Bind(kept, parameters);
            return new StatementCache.Lease(kept, _statements);
        }

        return new StatementCache.Lease(Command(sql, parameters), null);
    }

    private static void Bind(SqliteCommand command, (string Name, object? Value)[] parameters)
    {
        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
    }
}
