using Novira.Backend.Content;
using Novira.Backend.Settings;
using Novira.Backend.Storage;
using Novira.Backend.Time;

namespace Novira.Backend;

/// <summary>Everything a service needs from the running back end.</summary>
public sealed class BackendContext
{
    internal BackendContext(LocalBackendOptions options, string dataDir, BackendSettings settings, Database database, ContentCatalog content)
    {
        Options = options;
        DataDir = dataDir;
        Settings = settings;
        Database = database;
        Content = content;
        Accounts = new AccountStore(database);
        SignUps = new SignUpStore(database);
        League = new LeagueStore(database, new LeagueCalendar(settings.LeagueWeekStartsOn, TimeSpan.FromMinutes(settings.LeagueUtcOffsetMinutes)));
        Rankings = new RankingStore(database);
        Payments = new PaymentStore(database);
    }

    public LocalBackendOptions Options { get; }
    public IClock Clock => Options.Clock;
    public TextWriter Console => Options.Console;
    public string DataDir { get; }
    public BackendSettings Settings { get; }
    public Database Database { get; }
    public ContentCatalog Content { get; }
    public AccountStore Accounts { get; }
    public SignUpStore SignUps { get; }
    public LeagueStore League { get; }
    public RankingStore Rankings { get; }
    public PaymentStore Payments { get; }

    /// <summary>The key game clients must carry in their connection requests.</summary>
    public string ConnectionKey => Options.ConnectionKey ?? Settings.ConnectionKey;

    /// <summary>The web API's bound base address (no trailing "/"), set before any service starts.</summary>
    public string HttpBaseUrl { get; internal set; } = "";

    /// <summary>The bound UDP port, set by the service that listens on it; 0 while none does.</summary>
    public int UdpPort { get; set; }

    /// <summary>Writes one line to the back end's console, whole, even when several threads write.</summary>
    public void WriteLine(string line)
    {
        lock (Console) Console.WriteLine(line);
    }
}
