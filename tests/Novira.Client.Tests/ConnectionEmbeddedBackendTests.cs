/*
 * Checks how the client chooses its back end. Without a server address, EmbeddedBackend starts one
 * in process under the data folder and writes its addresses into ClientSettings; with an address
 * it starts none, and only the web client is pointed at whatever web API was given. The first two
 * tests occupy the usual ports so that a fresh one has to be taken, and read the results from the
 * settings and from the host's web client. The last tests cover the step before that, where
 * command line options become setting overrides.
 */
using System.Net;
using System.Net.Sockets;
using Network;
using Novira.Client.Platform;
using Novira.Engine;

namespace Novira.Client.Tests;

/// <summary>Playing on one command: the back end inside the client, or a remote one named on the command line.</summary>
public sealed class ConnectionEmbeddedBackendTests : IDisposable
{
    // Start-up points the web client of the host it runs in at the back end: this test's host.
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The Guid gives each test instance its own folder, so neither stored data nor the final
    /// delete can touch another test's run.
    /// </summary>
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "novira-embedded-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    /// <summary>
    /// Collects what _log writes, so a test can look for a warning by level and text.
    /// </summary>
    private readonly MemoryLogSink _lines = new();

    public ConnectionEmbeddedBackendTests() => _log.AddSink(_lines);

    public void Dispose()
    {
        // Runs after the test body, whose `using` has by then stopped any embedded back end, so
        // its files can be deleted. The folder may not exist, since some tests start nothing.
        _host.Dispose();
        if (Directory.Exists(_dataFolder))
            Directory.Delete(_dataFolder, recursive: true);
    }

    [Fact]
    public async Task WithoutAServerAddressTheBackEndRunsInsideOnAFreePortWhenTheUsualOneIsTaken()
    {
        using var holder = HoldUdpPort(Novira.Shared.Network.ConnectionParameters.DefaultPort);
        // The usual web port too, so the back end takes a fresh one that no other back end on this machine is
        // likely to take the moment it is freed.
        using var webHolder = HoldTcpPort(5080);
        var settings = new ClientSettings();

        int udpPort;
        string baseUrl;
        using (var embedded = EmbeddedBackend.Start(settings, _dataFolder, _log, () => { }))
        {
            // Not null here because Start returns with the back end already running, unlike
            // StartBeside.
            var backend = embedded.Backend!;
            // Copied out of the block because both values are needed after the back end is
            // disposed.
            udpPort = backend.UdpPort;
            baseUrl = backend.BaseUrl;
            Assert.NotEqual(Novira.Shared.Network.ConnectionParameters.DefaultPort, udpPort);
            // Compared as one tuple, so all four settings must name this very back end; a port
            // left at its default would fail here.
            Assert.Equal(("127.0.0.1", udpPort, baseUrl, backend.PayUrl), (settings.ServerAddress, settings.ServerPort, settings.WebApiBaseUrl, settings.PayUrl));
            Assert.Equal(new Uri(baseUrl), WebRequestManager.BaseAddressOf(_host));
            Assert.Equal(Path.Combine(_dataFolder, EmbeddedBackend.FolderName), backend.Context.DataDir);
            using var http = new HttpClient();
            // A real request shows that the web API answers, not just that its address was filled
            // in.
            Assert.True((await http.PostAsync(baseUrl + "/api/getoptions", new StringContent(""))).IsSuccessStatusCode);
        }

        // Stopped with the client: the web API no longer answers and the UDP port is free again.
        using var after = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => after.PostAsync(baseUrl + "/api/getoptions", new StringContent("")));
        // The bind is itself the check: it throws a SocketException if the back end still holds
        // the port.
        using var rebound = new UdpClient(new IPEndPoint(IPAddress.Loopback, udpPort));
    }

    [Fact]
    public void BesideTheLoadingScreenTheBackEndStartsWithoutHoldingUpAFrameAndTheSettingsFollowOnceItRuns()
    {
        using var holder = HoldUdpPort(Novira.Shared.Network.ConnectionParameters.DefaultPort);
        using var webHolder = HoldTcpPort(5080);
        var settings = new ClientSettings();

        using var embedded = EmbeddedBackend.StartBeside(_host, settings, _dataFolder, _log, () => { });

        // Back at once: the settings are filled in on the frame loop, by a frame, once the back end runs.
        Assert.Null(embedded.Backend);
        // BackendReady is what a caller waits on before reading addresses from the settings; at
        // this point no frame has run.
        Assert.False(settings.BackendReady.IsCompleted);
        // The condition itself drives the frame loop, one frame per try, because the settings are
        // only filled in by a frame. Waiting without stepping would never finish. The minute is
        // real time and only a ceiling for a slow start.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            _host.Step(1);
            return settings.BackendReady.IsCompleted;
        }, TimeSpan.FromSeconds(60)));
        var backend = embedded.Backend!;
        Assert.Equal(("127.0.0.1", backend.UdpPort, backend.BaseUrl, backend.PayUrl), (settings.ServerAddress, settings.ServerPort, settings.WebApiBaseUrl, settings.PayUrl));
        Assert.Equal(new Uri(backend.BaseUrl), WebRequestManager.BaseAddressOf(_host));
    }

    [Fact]
    public void ARemoteServerStartsNothingAndTheWebClientGoesToTheGivenAddress()
    {
        var settings = new ClientSettings { ServerAddress = "10.0.0.5", WebApiBaseUrl = "https://api.example.org" };

        using var embedded = EmbeddedBackend.Start(settings, _dataFolder, _log, () => { });

        Assert.Null(embedded.Backend);
        // The address carried no port, so ServerPort stays at its default of 7376.
        Assert.Equal(("10.0.0.5", 7376), (settings.ServerAddress, settings.ServerPort));
        Assert.Equal(new Uri("https://api.example.org"), WebRequestManager.BaseAddressOf(_host));
        // The missing data folder shows that no back end ran even briefly.
        Assert.False(Directory.Exists(Path.Combine(_dataFolder, EmbeddedBackend.FolderName)));
    }

    [Fact]
    public void ARemoteServerWithoutAWebApiSaysSoAndLeavesTheWebClientUnset()
    {
        using var embedded = EmbeddedBackend.Start(new ClientSettings { ServerAddress = "10.0.0.5" }, _dataFolder, _log, () => { });

        Assert.Null(WebRequestManager.BaseAddressOf(_host));
        // Matches a fragment of the message, so the rest of the wording may change but these words
        // may not.
        Assert.Contains(_lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("No web API address", StringComparison.Ordinal));
    }

    public static TheoryData<string[], string> CommandLines => new()
    {
        { ["--server", "10.1.2.3:9000"], "server_address=10.1.2.3 server_port=9000" },
        { ["--server", "game.example.org"], "server_address=game.example.org" },
        { ["--web", "https://api.example.org", "--server", "10.1.2.3"], "server_address=10.1.2.3 web_api_base_url=https://api.example.org" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void ServerAndWebOptionsBecomeSettingOverrides(string[] args, string expected)
    {
        var overrides = CommandLine.Parse(args).SettingOverrides;

        // Sorted by key so the order of the options does not matter: the third case gives --web
        // first, yet server_address comes first in the result.
        Assert.Equal(expected, string.Join(" ", overrides.OrderBy(o => o.Key, StringComparer.Ordinal).Select(o => $"{o.Key}={o.Value}")));
    }

    [Theory]
    [InlineData(":9000")]
    [InlineData("10.1.2.3:port")]
    public void ABadServerOptionIsRefused(string server)
    {
        Assert.ThrowsAny<ArgumentException>(() =>
        {
            var line = CommandLine.Parse(["--server", server]);
            ClientSettings.Load(_dataFolder, line.SettingOverrides, _ => { });
        });
    }

    /// <summary>Keeps a UDP port busy; when something else already holds it, it is busy anyway.</summary>
    private static TcpListener? HoldTcpPort(int port)
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return listener;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>
    /// The caller owns the result, and the port stays bound only until it is disposed. Null means
    /// the bind failed, which a `using` declaration accepts.
    /// </summary>
    private static IDisposable? HoldUdpPort(int port)
    {
        try
        {
            return new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
