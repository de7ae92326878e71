namespace Novira.Backend.Storage;

/// <summary>
/// A module's schema steps in each engine's own SQL, step n of one matching step n of the other: the same
/// tables, columns and constraints. Both lists are append-only.
/// </summary>
public sealed record SchemaSteps(IReadOnlyList<string> Sqlite, IReadOnlyList<string> Postgres)
{
    /// <summary>The steps in the database's own dialect.</summary>
    public IReadOnlyList<string> For(Database db) => db.IsPostgres ? Postgres : Sqlite;
}
