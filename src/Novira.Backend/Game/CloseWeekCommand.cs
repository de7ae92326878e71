using System.Globalization;
using Novira.Backend.Settings;
using Novira.Backend.Storage;

namespace Novira.Backend.Game;

/// <summary>
/// The "close-week" verb: ends the running league week now, so that its first three can claim their prize
/// without waiting for the calendar. The next week starts at once and ends when the calendar's week does.
/// </summary>
internal static class CloseWeekCommand
{
    public static int Run(LocalBackendOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? LocalBackendOptions.DefaultDataDir());
        using var database = LocalBackend.OpenExistingDatabase(options, dataDir);
        if (database is null)
        {
            Console.Error.WriteLine($"There is no back end database in {dataDir}.");
            return 1;
        }

        var settings = BackendSettings.LoadOrCreate(dataDir);
        database.Migrate(CoreSchema.Module, CoreSchema.Steps);
        var league = new LeagueStore(database, new LeagueCalendar(settings.LeagueWeekStartsOn, TimeSpan.FromMinutes(settings.LeagueUtcOffsetMinutes)));
        var now = options.Clock.UtcNow;
        var winners = league.CloseCurrentWeek(now);
        Console.WriteLine(winners.Count == 0
            ? string.Create(CultureInfo.InvariantCulture, $"The league week is closed at {now:u}; nobody had points, so no prize places were given.")
            : string.Create(CultureInfo.InvariantCulture,
                $"The league week is closed at {now:u}; prize places: {string.Join(", ", winners.Select((id, i) => $"{i + 1} = account {id}"))}."));
        return 0;
    }
}
