using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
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
    private readonly PosixSignalRegistration[] _stopSignals;

    private EmbeddedBackend(LocalBackend? backend, PosixSignalRegistration[] stopSignals)
    {
        _backend = backend;
        _stopSignals = stopSignals;
    }

    /// <summary>The back end running in this process, or null when the settings name a remote one.</summary>
    public LocalBackend? Backend => _backend;

    /// <summary>
    /// Starts the local back end when the settings name no game server, then points the settings' server,
    /// web API and payment page at it (a web API or payment page given in the settings is kept), and the web
    /// client at the web API. The back end's web host takes over Ctrl+C and SIGTERM without ending the
    /// program, so while it runs those signals ask the game to quit (<paramref name="quit"/>), which then stops
    /// the back end on its way out.
    /// </summary>
    public static EmbeddedBackend Start(ClientSettings settings, string dataFolder, Log log, Action quit)
    {
        LocalBackend? backend = null;
        if (settings.UsesLocalBackend)
        {
            backend = StartLocal(settings, Path.Combine(dataFolder, FolderName), log);
            settings.BackendIdentity = ClientSettings.LocalBackendIdentity;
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
        return new EmbeddedBackend(backend, backend is null ? [] : ForwardStopSignals(quit));
    }

    /// <summary>The usual ports where they are free, else free ones: another back end may hold them.</summary>
    private static LocalBackend StartLocal(ClientSettings settings, string folder, Log log)
    {
        var httpPort = TcpPortIsFree(PreferredHttpPort) ? PreferredHttpPort : 0;
        var udpPort = UdpPortIsFree(settings.ServerPort) ? settings.ServerPort : 0;
        if (httpPort == 0)
            log.Info($"Local back end: TCP port {PreferredHttpPort} is taken; the web API takes a free one.");
        if (udpPort == 0)
            log.Info($"Local back end: UDP port {settings.ServerPort} is taken; the game server takes a free one.");
        try
        {
            return Boot(folder, httpPort, udpPort, settings.ConnectionKey);
        }
        catch (IOException e) when (httpPort != 0 || udpPort != 0)
        {
            // Taken between the look and the start.
            log.Warning($"Local back end: {e.Message}; using free ports.");
            return Boot(folder, 0, 0, settings.ConnectionKey);
        }
    }

    private static bool TcpPortIsFree(int port)
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            listener.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool UdpPortIsFree(int port)
    {
        try
        {
            using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // The embedded game server takes the client's own key, so changing it in the client's settings keeps both in step.
    private static LocalBackend Boot(string folder, int httpPort, int udpPort, string connectionKey) =>
        LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = folder,
            HttpPort = httpPort,
            UdpPort = udpPort,
            BindAddress = Loopback,
            ConnectionKey = connectionKey,
        }).GetAwaiter().GetResult();

    private static PosixSignalRegistration[] ForwardStopSignals(Action quit) =>
        [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM }.Select(signal => PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            quit();
        }))];

    public void Dispose()
    {
        foreach (var registration in _stopSignals)
            registration.Dispose();
        _backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
