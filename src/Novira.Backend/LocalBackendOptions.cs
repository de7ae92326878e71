using Microsoft.Extensions.Hosting;
using Novira.Backend.Time;

namespace Novira.Backend;

public sealed class LocalBackendOptions
{
    /// <summary>Where the database, settings and SMS log live; null = <see cref="DefaultDataDir"/>.</summary>
    public string? DataDir { get; set; }

    /// <summary>0 picks a free port.</summary>
    public int HttpPort { get; set; } = 5080;

    /// <summary>0 picks a free port.</summary>
    public int UdpPort { get; set; } = 7376;

    /// <summary>Loopback unless asked otherwise (for play over a local network).</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>
    /// The host name or address other machines reach this one by, written into the links the back end hands
    /// out; null = the bound address, or for "any address" the machine's own address on its local network.
    /// </summary>
    public string? PublicAddress { get; set; }

    /// <summary>The folder holding "catalog.json"; null = the copy beside the program, else the repository's assets/content.</summary>
    public string? ContentDir { get; set; }

    /// <summary>
    /// A PostgreSQL connection string to keep the data in instead of the SQLite file in the data folder;
    /// null = the "postgres" of settings.json, and without one the SQLite file.
    /// </summary>
    public string? Postgres { get; set; }

    /// <summary>The game server's connection key; null = the "connection_key" of settings.json.</summary>
    public string? ConnectionKey { get; set; }

    public IClock Clock { get; set; } = SystemClock.Instance;

    /// <summary>Where the listener lines, SMS lines and warnings go.</summary>
    public TextWriter Console { get; set; } = System.Console.Out;

    /// <summary>Services started after storage, in order; null = <see cref="BackendServices.CreateDefault"/>.</summary>
    public IReadOnlyList<Func<BackendContext, IHostedService>>? Services { get; set; }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "novira-backend");
    }
}
