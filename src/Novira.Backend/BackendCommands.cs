using Novira.Backend.Storage;
using Novira.Backend.Time;

namespace Novira.Backend;

/// <summary>Operator commands that work on the data folder directly, beside or without a running server.</summary>
internal static class BackendCommands
{
    /// <summary>Suspends the account from now for the given hours (0 lifts it). Returns the process exit code.</summary>
    public static int Suspend(LocalBackendOptions options, int userId, double hours, TextWriter output)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? LocalBackendOptions.DefaultDataDir());
        var path = Path.Combine(dataDir, LocalBackend.DatabaseFileName);
        if (!File.Exists(path))
        {
            output.WriteLine($"No database in {dataDir}.");
            return 1;
        }
        using var database = new Database(path);
        database.Migrate(CoreSchema.Module, CoreSchema.Steps);
        var accounts = new AccountStore(database);
        if (accounts.Get(userId) is null)
        {
            output.WriteLine($"No account {userId}.");
            return 1;
        }
        var until = hours <= 0 ? 0 : options.Clock.UnixNow() + (long)(hours * 3600);
        accounts.SetSuspendedUntil(userId, until);
        output.WriteLine(until == 0
            ? $"Account {userId} is not suspended."
            : $"Account {userId} is suspended until {DateTimeOffset.FromUnixTimeSeconds(until):u}.");
        return 0;
    }
}
