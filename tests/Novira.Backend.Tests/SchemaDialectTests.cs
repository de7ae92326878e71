/*
 * Compares the SQLite and PostgreSQL versions of the core and game schema steps. One test only
 * counts the steps and needs no engine; the other migrates a database on each engine and compares
 * table and column names, not types.
 */
using Novira.Backend.Game;
using Novira.Backend.Storage;

namespace Novira.Backend.Tests;

/// <summary>Each module's steps in the two dialects build the same tables and columns, step for step.</summary>
public sealed class SchemaDialectTests
{
    public static TheoryData<string> Modules => new() { CoreSchema.Module, GameSchema.Module };

    private static SchemaSteps StepsOf(string module) => module == CoreSchema.Module ? CoreSchema.Steps : GameSchema.Steps;

    [Theory]
    [MemberData(nameof(Modules))]
    public void Both_dialects_have_a_step_for_every_step_of_the_other(string module)
    {
        var steps = StepsOf(module);

        // The module version a migration reaches equals its step count, so lists of different
        // length would give the engines different versions of one schema.
        Assert.Equal(steps.Sqlite.Count, steps.Postgres.Count);
    }

    /// <summary>Every step of a module applied on each engine leaves the same columns in the same tables.</summary>
    [PostgresFact]
    public void Both_dialects_build_the_same_tables_and_columns()
    {
        using var dir = new TempDir();
        using var sqlite = new Database(dir.File("schema.db"));
        using var postgres = Database.Postgres(TestDatabase.PostgresFor(dir.Path)!);
        foreach (var db in new[] { sqlite, postgres })
        {
            db.Migrate(CoreSchema.Module, CoreSchema.Steps);
            db.Migrate(GameSchema.Module, GameSchema.Steps);
        }

        // Tables whose names begin with sqlite_ are the engine's own and have no PostgreSQL
        // counterpart.
        var sqliteColumns = sqlite.Read(s => s.Query(
            "SELECT m.name || '.' || c.name FROM sqlite_master m JOIN pragma_table_info(m.name) c " +
            "WHERE m.type = 'table' AND m.name NOT LIKE 'sqlite_%' ORDER BY 1;", r => r.GetString(0)));
        var postgresColumns = postgres.Read(s => s.Query(
            "SELECT table_name || '.' || column_name FROM information_schema.columns WHERE table_schema = current_schema() ORDER BY 1;",
            r => r.GetString(0)));

        // Both lists are sorted again by ordinal value, because the engines may collate names
        // differently in their own ORDER BY.
        Assert.Equal(sqliteColumns.Order(StringComparer.Ordinal), postgresColumns.Order(StringComparer.Ordinal));
    }
}
