/*
 * Writes an account's suspension end straight to the stored database, without starting the web API
 * or the services. The exit code is 0 once it is stored, or 1 when the database or the account
 * does not exist.
 */
using System.Globalization;
using Novira.Backend.Storage;

namespace Novira.Backend.Game;

/// <summary>The "suspend" verb: bars an account from starting matches for some hours from now.</summary>
internal static class SuspendCommand
{
    public static int Run(LocalBackendOptions options, int userId, double hours)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? LocalBackendOptions.DefaultDataDir());
        using var database = LocalBackend.OpenExistingDatabase(options, dataDir);
        if (database is null)
        {
            Console.Error.WriteLine($"There is no back end database in {dataDir}.");
            return 1;
        }

        var accounts = new AccountStore(database);
        if (accounts.Get(userId) is null)
        {
            Console.Error.WriteLine($"There is no account {userId}.");
            return 1;
        }

        // Counted from now, not from an earlier end, which it replaces; 0 hours therefore lifts a
        // running suspension.
        var until = options.Clock.UtcNow.AddHours(hours);
        accounts.SetSuspendedUntil(userId, until.ToUnixTimeSeconds());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Account {userId} is suspended until {until:u}."));
        return 0;
    }
}
