using System.Collections;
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

    private readonly Task<LocalBackend>? _starting;
    private readonly PosixSignalRegistration[] _stopSignals;
    private LocalBackend? _backend;

    private EmbeddedBackend(LocalBackend? backend, Task<LocalBackend>? starting, PosixSignalRegistration[] stopSignals)
    {
        _backend = backend;
        _starting = starting;
        _stopSignals = stopSignals;
    }

    /// <summary>The back end running in this process, or null when the settings name a remote one (or it is still starting).</summary>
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
            backend = StartLocal(settings.ServerPort, settings.ConnectionKey, Path.Combine(dataFolder, FolderName), log);
            PointAt(settings, backend, log);
        }
        PointWebClient(settings, log);
        return new EmbeddedBackend(backend, null, backend is null ? [] : ForwardStopSignals(quit));
    }

    /// <summary>
    /// As <see cref="Start"/>, but the local back end starts on a worker thread while the window already shows
    /// its loading screen; once it runs, a sequence of <paramref name="host"/> points the settings and the web
    /// client at it on the frame loop and completes <see cref="ClientSettings.BackendReady"/>. A back end
    /// that cannot start is logged, and the loading screen's requests fail visibly as with a server that is down.
    /// </summary>
    public static EmbeddedBackend StartBeside(Host host, ClientSettings settings, string dataFolder, Log log, Action quit)
    {
        if (!settings.UsesLocalBackend)
            return Start(settings, dataFolder, log, quit);
        var (port, key, folder) = (settings.ServerPort, settings.ConnectionKey, Path.Combine(dataFolder, FolderName));
        var starting = Task.Run(() => StartLocal(port, key, folder, log));
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        settings.StartsBackend(ready.Task);
        var embedded = new EmbeddedBackend(null, starting, ForwardStopSignals(quit));
        host.StartSequence(embedded.PointAtOnceStarted(settings, log, ready));
        return embedded;
    }

    private IEnumerator PointAtOnceStarted(ClientSettings settings, Log log, TaskCompletionSource ready)
    {
        yield return Wait.ForTask(_starting!);
        if (_starting!.IsCompletedSuccessfully)
        {
            _backend = _starting.Result;
            PointAt(settings, _backend, log);
        }
        else
        {
            log.Error($"Local back end: it could not start: {_starting.Exception?.GetBaseException().Message}");
        }
        PointWebClient(settings, log);
        ready.SetResult();
    }

    private static void PointAt(ClientSettings settings, LocalBackend backend, Log log)
    {
        settings.BackendIdentity = ClientSettings.LocalBackendIdentity;
        settings.ServerAddress = Loopback;
        settings.ServerPort = backend.UdpPort;
        if (settings.WebApiBaseUrl.Length == 0)
            settings.WebApiBaseUrl = backend.BaseUrl;
        if (settings.PayUrl.Length == 0)
            settings.PayUrl = backend.PayUrl;
        log.Info($"Local back end: game server on {Loopback}:{backend.UdpPort}, web API on {backend.BaseUrl}, data in {backend.Context.DataDir}.");
    }

    private static void PointWebClient(ClientSettings settings, Log log)
    {
        if (settings.WebApiBaseUrl.Length > 0)
            WebRequestManager.BaseAddress = WebApiAddress.FromSetting(settings.WebApiBaseUrl);
        else
            log.Warning("No web API address is set: pictures, options and sign-up will not work.");
    }

    /// <summary>The usual ports where they are free, else free ones: another back end may hold them.</summary>
    private static LocalBackend StartLocal(int preferredUdpPort, string connectionKey, string folder, Log log)
    {
        var httpPort = TcpPortIsFree(PreferredHttpPort) ? PreferredHttpPort : 0;
        var udpPort = UdpPortIsFree(preferredUdpPort) ? preferredUdpPort : 0;
        if (httpPort == 0)
            log.Info($"Local back end: TCP port {PreferredHttpPort} is taken; the web API takes a free one.");
        if (udpPort == 0)
            log.Info($"Local back end: UDP port {preferredUdpPort} is taken; the game server takes a free one.");
        try
        {
            return Boot(folder, httpPort, udpPort, connectionKey);
        }
        catch (IOException e) when (httpPort != 0 || udpPort != 0)
        {
            // Taken between the look and the start.
            log.Warning($"Local back end: {e.Message}; using free ports.");
            return Boot(folder, 0, 0, connectionKey);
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
        var backend = _backend;
        if (backend is null && _starting is { IsCompletedSuccessfully: true } started)
            backend = started.Result;
        else if (backend is null && _starting is { IsCompleted: false } running)
        {
            // Quit while it was still starting: let it finish so that it stops cleanly and frees its ports.
            try
            {
                backend = running.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                // Its failure was already logged by the start-up sequence or shows in the crash log.
            }
        }
        backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
