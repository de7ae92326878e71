using System.Security.Cryptography;
using System.Text;
using Novira.Backend.Storage;
using Npgsql;

namespace Novira.Backend.Tests;

/// <summary>
/// Where the tests keep their data: the SQLite file in the test's folder, or, when NOVIRA_TEST_POSTGRES
/// holds a connection string, a schema of its own on that server for each test folder. The schema is named
/// after the folder, so a back end restarted on the same folder finds its data again, and it is dropped
/// with the folder.
/// </summary>
public static class TestDatabase
{
    // Folders whose schemas were made, so a folder's removal drops those of the folders inside it too.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> Made = new();

    public static readonly string? Server = Environment.GetEnvironmentVariable("NOVIRA_TEST_POSTGRES") is { Length: > 0 } text ? text : null;

    public static bool IsPostgres => Server is not null;

    /// <summary>The reason given by tests about the SQLite file itself when they are skipped on PostgreSQL.</summary>
    public const string SqliteOnly = "about the SQLite file itself; this run keeps its data on PostgreSQL";

    /// <summary>The connection string for the folder's schema, made on first use; null when the tests run on SQLite.</summary>
    public static string? PostgresFor(string folder)
    {
        if (Server is null) return null;
        var schema = SchemaOf(folder);
        Admin($"CREATE SCHEMA IF NOT EXISTS {schema};");
        Made[FullPath(folder)] = 0;
        return new NpgsqlConnectionStringBuilder(Server) { SearchPath = schema }.ConnectionString;
    }

    /// <summary>The database for a file of the folder: that SQLite file, or the folder's schema on PostgreSQL.</summary>
    public static Database Open(string folder, string fileName) =>
        PostgresFor(folder) is { } postgres ? Database.Postgres(postgres) : new Database(Path.Combine(folder, fileName));

    /// <summary>Drops the schemas of the folder and of every folder inside it when the tests run on PostgreSQL.</summary>
    public static void Drop(string folder)
    {
        if (Server is null) return;
        var root = FullPath(folder);
        Admin($"DROP SCHEMA IF EXISTS {SchemaOf(root)} CASCADE;");
        foreach (var inside in Made.Keys.Where(made => made.StartsWith(root + "/", StringComparison.Ordinal)))
        {
            Admin($"DROP SCHEMA IF EXISTS {SchemaOf(inside)} CASCADE;");
            Made.TryRemove(inside, out _);
        }

        Made.TryRemove(root, out _);
    }

    /// <summary>The command line's --postgres for the folder's schema, or nothing on SQLite.</summary>
    public static string[] CommandLineFor(string folder) => PostgresFor(folder) is { } postgres ? ["--postgres", postgres] : [];

    private static string SchemaOf(string folder)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(FullPath(folder)));
        return "test_" + Convert.ToHexStringLower(hash)[..24];
    }

    private static string FullPath(string folder) => Path.GetFullPath(folder).TrimEnd('/');

    private static void Admin(string sql)
    {
        using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Server) { Pooling = false }.ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>A test about the SQLite file itself (its log, its file modes, its bytes): skipped when the tests run on PostgreSQL.</summary>
public sealed class SqliteFactAttribute : FactAttribute
{
    public SqliteFactAttribute()
    {
        if (TestDatabase.IsPostgres) Skip = TestDatabase.SqliteOnly;
    }
}

/// <summary>A test of what only PostgreSQL has (several processes on one server): skipped when no server is given.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestDatabase.IsPostgres) Skip = "needs a PostgreSQL server: NOVIRA_TEST_POSTGRES holds none";
    }
}
