using Network;
using Novira.Backend;
using Novira.Engine;

namespace Novira.Client.Platform;

/// <summary>
/// Plays on one command: when no game server address is set, the whole back end runs inside the client on
/// loopback, with its data in the client's data folder, and the settings are pointed at it. Disposing stops it.
/// </summary>
public sealed class EmbeddedBackend : IDisposable
{
    public const string FolderName = "backend";
    private const string Loopback = "127.0.0.1";
    private const int PreferredHttpPort = 5080;

    private readonly LocalBackend? _backend;

    private EmbeddedBackend(LocalBackend? backend) => _backend = backend;

    /// <summary>The back end running in this process, or null when the settings name a remote one.</summary>
    public LocalBackend? Backend => _backend;

    /// <summary>
    /// Starts the local back end when the settings name no game server, then points the settings' server,
    /// web API and payment page at it (a web API or payment page given in the settings is kept), and the web
    /// client at the web API.
    /// </summary>
    public static EmbeddedBackend Start(ClientSettings settings, string dataFolder, Log log)
    {
        LocalBackend? backend = null;
        if (settings.UsesLocalBackend)
        {
            backend = StartLocal(settings, Path.Combine(dataFolder, FolderName), log);
            settings.ServerAddress = Loopback;
            settings.ServerPort = backend.UdpPort;
            if (settings.WebApiBaseUrl.Length == 0)
                settings.WebApiBaseUrl = backend.BaseUrl;
            if (settings.PayUrl.Length == 0)
                settings.PayUrl = backend.PayUrl;
            log.Info($"Local back end: game server on {Loopback}:{backend.UdpPort}, web API on {backend.BaseUrl}, data in {backend.Context.DataDir}.");
        }
        if (settings.WebApiBaseUrl.Length > 0)
            WebRequestManager.BaseAddress = WebApiAddress.FromSetting(settings.WebApiBaseUrl);
        else
            log.Warning("No web API address is set: pictures, options and sign-up will not work.");
        return new EmbeddedBackend(backend);
    }

    /// <summary>The usual ports when they are free, else any free ones (another back end may hold them).</summary>
    private static LocalBackend StartLocal(ClientSettings settings, string folder, Log log)
    {
        try
        {
            return Boot(folder, PreferredHttpPort, settings.ServerPort);
        }
        catch (IOException e)
        {
            log.Warning($"Local back end: port {settings.ServerPort} or {PreferredHttpPort} is taken ({e.Message}); using free ports.");
            return Boot(folder, 0, 0);
        }
    }

    private static LocalBackend Boot(string folder, int httpPort, int udpPort) =>
        LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = folder,
            HttpPort = httpPort,
            UdpPort = udpPort,
            BindAddress = Loopback,
        }).GetAwaiter().GetResult();

    public void Dispose() => _backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
