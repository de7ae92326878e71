using Microsoft.Data.Sqlite;
using Npgsql;

namespace Novira.Backend.Storage;

/// <summary>
/// What differs between the two engines where no one SQL text serves both: the stores write portable SQL
/// and ask the dialect only for these few pieces.
/// </summary>
public abstract class SqlDialect
{
    public static readonly SqlDialect Sqlite = new SqliteDialect();
    public static readonly SqlDialect Postgres = new PostgresDialect();

    public abstract bool IsPostgres { get; }

    /// <summary>
    /// An operand compared without regard to letter case. SQLite's user-name column carries a case-blind
    /// collation itself; PostgreSQL compares lower-cased text, which its unique index on lower(username) serves.
    /// </summary>
    public abstract string CaseBlind(string operand);

    /// <summary>Appended to a SELECT whose rows are about to be changed from what it read: locks them until commit.</summary>
    public abstract string ForUpdate { get; }

    /// <summary>A query with the parameter @name giving a row when that table exists in the database's schema.</summary>
    public abstract string TableExistsQuery { get; }

    /// <summary>True when the failure is a unique or primary-key constraint refusing a second equal row.</summary>
    public abstract bool IsUniqueViolation(Exception error);

    /// <summary>True when the same write may succeed when tried again (a conflict with another writer, not a fault).</summary>
    public abstract bool IsTransient(Exception error);

    private sealed class SqliteDialect : SqlDialect
    {
        private const int Busy = 5;
        private const int Locked = 6;
        private const int PrimaryKeyViolation = 1555;
        private const int UniqueViolation = 2067;

        public override bool IsPostgres => false;

        public override string CaseBlind(string operand) => operand;

        // One writer at a time: a write transaction already holds the whole database.
        public override string ForUpdate => "";

        public override string TableExistsQuery => "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = @name;";

        public override bool IsUniqueViolation(Exception error) =>
            error is SqliteException { SqliteExtendedErrorCode: UniqueViolation or PrimaryKeyViolation };

        public override bool IsTransient(Exception error) => error is SqliteException { SqliteErrorCode: Busy or Locked };
    }

    private sealed class PostgresDialect : SqlDialect
    {
        public override bool IsPostgres => true;

        public override string CaseBlind(string operand) => $"lower({operand})";

        public override string ForUpdate => " FOR UPDATE";

        public override string TableExistsQuery =>
            "SELECT 1 FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @name;";

        public override bool IsUniqueViolation(Exception error) =>
            error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

        public override bool IsTransient(Exception error) =>
            error is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };
    }
}
