using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Novira.Backend.Content;
using Novira.Backend.Settings;
using Novira.Backend.Storage;
using Novira.Backend.Web;
using Novira.Shared.Network;

namespace Novira.Backend;

/// <summary>
/// The whole back end in one process: storage, the web API and the services on top of them. The client
/// starts it in-process; Program starts it alone. Disposing stops the services, then the web API, then
/// closes the database.
/// </summary>
public sealed class LocalBackend : IAsyncDisposable
{
    public const string DatabaseFileName = "novira.db";

    /// <summary>Bodies above this are refused before they are read (an avatar is at most 2 MB, plus the form).</summary>
    public const long MaxRequestBodyBytes = 3 * 1024 * 1024;

    private readonly WebApplication _web;
    private readonly List<IHostedService> _started;
    private bool _disposed;

    private LocalBackend(BackendContext context, WebApplication web, List<IHostedService> started, int httpPort)
    {
        Context = context;
        _web = web;
        _started = started;
        HttpPort = httpPort;
        BaseUrl = HttpBaseUrl(ReachableHost(context.Options.BindAddress, context.Options.PublicAddress, MachineAddresses), httpPort);
    }

    public BackendContext Context { get; }

    public int HttpPort { get; }

    /// <summary>The bound UDP port of the game server; 0 while no service listens on UDP.</summary>
    public int UdpPort => Context.UdpPort;

    /// <summary>
    /// The web API's base address as clients reach it, without a trailing "/": it goes into the links of the
    /// match documents and the payment page, so on a local network it is the machine's own address.
    /// </summary>
    public string BaseUrl { get; }

    /// <summary>The local payment page, opened by the client as "{PayUrl}/?u={id}&amp;p={plan}&amp;d=0".</summary>
    public string PayUrl => BaseUrl + PaymentPage.Path;

    public static async Task<LocalBackend> StartAsync(LocalBackendOptions options, CancellationToken cancellationToken = default)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? LocalBackendOptions.DefaultDataDir());
        PrivateFiles.Folder(dataDir);
        PrivateFiles.Restrict(Path.Combine(dataDir, Api.SmsLogFileName));
        var settings = BackendSettings.LoadOrCreate(dataDir);
        var database = OpenDatabase(options, dataDir, settings);
        try
        {
            database.Migrate(CoreSchema.Module, CoreSchema.Steps);
            var context = new BackendContext(options, dataDir, settings, database, LoadContent(options));
            var web = BuildWeb(context);
            await web.StartAsync(cancellationToken);
            var started = new List<IHostedService>();
            var backend = new LocalBackend(context, web, started, BoundPort(web));
            context.HttpBaseUrl = backend.BaseUrl;
            try
            {
                foreach (var create in options.Services ?? BackendServices.CreateDefault())
                {
                    var service = create(context);
                    await service.StartAsync(cancellationToken);
                    started.Add(service);
                }
            }
            catch
            {
                await backend.DisposeAsync();
                throw;
            }
            return backend;
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>PostgreSQL when the command line or settings.json names one, else the SQLite file in the data folder.</summary>
    internal static Database OpenDatabase(LocalBackendOptions options, string dataDir, BackendSettings settings)
    {
        var postgres = options.Postgres ?? settings.Postgres;
        return string.IsNullOrWhiteSpace(postgres) ? new Database(Path.Combine(dataDir, DatabaseFileName)) : Database.Postgres(postgres);
    }

    /// <summary>
    /// The database of an existing back end, for the command-line verbs: the PostgreSQL one the command line
    /// or the data folder's settings.json names, else the SQLite file when there is one; null when there is none.
    /// </summary>
    internal static Database? OpenExistingDatabase(LocalBackendOptions options, string dataDir)
    {
        var settingsFile = Path.Combine(dataDir, BackendSettings.FileName);
        var postgres = options.Postgres ?? (File.Exists(settingsFile) ? BackendSettings.LoadOrCreate(dataDir).Postgres : null);
        if (!string.IsNullOrWhiteSpace(postgres)) return Database.Postgres(postgres);
        var path = Path.Combine(dataDir, DatabaseFileName);
        return File.Exists(path) ? new Database(path) : null;
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        for (var i = _started.Count - 1; i >= 0; i--)
            await _started[i].StopAsync(CancellationToken.None);
        await _web.StopAsync();
        await _web.DisposeAsync();
        Context.Database.Dispose();
    }

    private static WebApplication BuildWeb(BackendContext context)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, EnvironmentName = "Production" });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            kestrel.Listen(ParseAddress(context.Options.BindAddress), context.Options.HttpPort);
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.MultipartBodyLengthLimit = MaxRequestBodyBytes;
            form.ValueCountLimit = 64;
            form.ValueLengthLimit = 64 * 1024;
            form.MultipartHeadersLengthLimit = 16 * 1024;
        });
        var web = builder.Build();
        WebApi.Map(web, context);
        PaymentPage.Map(web, context);
        Downloads.Map(web, context);
        return web;
    }

    private static ContentCatalog LoadContent(LocalBackendOptions options)
    {
        var dir = options.ContentDir ?? FindContentDir();
        if (dir is not null && File.Exists(Path.Combine(dir, ContentCatalog.FileName)))
            return ContentCatalog.Load(dir);
        options.Console.WriteLine("No music catalogue found: pictures and clips will answer 404.");
        return ContentCatalog.Empty(dir ?? AppContext.BaseDirectory);
    }

    /// <summary>The copy made beside the program at build time, else assets/content of the repository it runs from.</summary>
    private static string? FindContentDir()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, ContentCatalog.FileName))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "content");
            if (File.Exists(Path.Combine(candidate, ContentCatalog.FileName))) return candidate;
        }
        return null;
    }

    private static int BoundPort(WebApplication web)
    {
        var addresses = web.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
        return new Uri(addresses.First()).Port;
    }

    /// <summary>The base address for a host as <see cref="ReachableHost"/> gives it; an IPv6 address in brackets, as a URL needs it.</summary>
    internal static string HttpBaseUrl(string host, int port) => $"http://{HostText(host)}:{port}";

    /// <summary>
    /// The host other machines reach a listener on <paramref name="bindAddress"/> by: the configured public
    /// address when there is one; for "any address" the machine's own address on its local network (the one
    /// the friend's client was given), loopback when it has none; else the bound address itself.
    /// </summary>
    internal static string ReachableHost(string bindAddress, string? publicAddress, Func<IEnumerable<IPAddress>> machineAddresses)
    {
        if (!string.IsNullOrWhiteSpace(publicAddress)) return publicAddress.Trim();
        if (!IsAnyAddress(bindAddress)) return bindAddress;
        var candidates = machineAddresses()
            .Where(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            .ToList();
        // A private address is the local network's; a public one comes next; a link-local one is a last resort.
        var chosen = candidates.FirstOrDefault(NetworkAddresses.IsPrivate) ?? candidates.FirstOrDefault(a => !NetworkAddresses.IsLinkLocal(a));
        return chosen?.ToString() ?? "127.0.0.1";
    }

    /// <summary>The unicast addresses of this machine's interfaces that are up, in the system's order.</summary>
    private static IEnumerable<IPAddress> MachineAddresses() =>
        System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(i => i.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(i => i.GetIPProperties().UnicastAddresses.Select(u => u.Address));

    /// <summary>The address as written before ":port"; an IPv6 address goes in brackets.</summary>
    internal static string HostText(string address) =>
        IPAddress.TryParse(address, out var parsed) && parsed.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? $"[{parsed}]"
            : address;

    private static IPAddress ParseAddress(string text) =>
        text == "localhost" ? IPAddress.Loopback : IPAddress.Parse(text);

    private static bool IsAnyAddress(string text) =>
        IPAddress.TryParse(text, out var address) && (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any));
}
