using System.Data.Common;

namespace Novira.Backend.Storage;

/// <summary>
/// The writer connection's commands, one per SQL text, kept so that SQLite parses each statement once instead
/// of once per write. A command that is in use (a statement run from inside a reader's loop) is not handed
/// out twice: the caller then gets a command of its own for that one run.
/// </summary>
internal sealed class StatementCache : IDisposable
{
    // The stores use a fixed set of texts; the bound only guards against one built from changing parts.
    private const int MaxStatements = 256;

    private readonly DbConnection _connection;
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    private readonly HashSet<DbCommand> _inUse = new();

    public StatementCache(DbConnection connection) => _connection = connection;

    public DbCommand? Take(string sql, DbTransaction? transaction)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            if (_commands.Count >= MaxStatements) return null;
            command = _connection.CreateCommand();
            command.CommandText = sql;
            _commands[sql] = command;
        }

        if (!_inUse.Add(command)) return null;
        command.Transaction = transaction;
        return command;
    }

    public void Dispose()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
        _inUse.Clear();
    }

    private void Return(DbCommand command)
    {
        command.Parameters.Clear();
        command.Transaction = null;
        _inUse.Remove(command);
    }

    /// <summary>A command for one run: a kept one goes back to the cache, any other is disposed.</summary>
    public readonly struct Lease(DbCommand command, StatementCache? owner) : IDisposable
    {
        public DbCommand Command { get; } = command;

        public void Dispose()
        {
            if (owner is null) Command.Dispose();
            else owner.Return(Command);
        }
    }
}
