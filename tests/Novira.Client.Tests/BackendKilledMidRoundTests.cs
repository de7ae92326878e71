using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Menus;
using Misc;
using Novira.Backend;
using Novira.Backend.Game;
using Novira.Backend.Storage;
using Novira.Engine;

namespace Novira.Client.Tests;

/// <summary>
/// The standalone back end killed with SIGKILL and started again on its ports and data while the player is in
/// the middle of a round: the whole client reconnects by itself, sends the played round again, and the server
/// keeps it exactly once. Frames are short here so that the round screen's waits, counted in frames, last
/// about as long as the real restart does.
/// </summary>
public sealed class BackendKilledMidRoundTests : IAsyncLifetime
{
    private static readonly short[] Answers = [0, 1, 2, 3, 0];

    private readonly string _folder = Directory.CreateTempSubdirectory("novira-killed-").FullName;
    private readonly int _httpPort = FreePort(SocketType.Stream, ProtocolType.Tcp);
    private readonly int _udpPort = FreePort(SocketType.Dgram, ProtocolType.Udp);
    private Process? _backend;
    private (int Id, string Token) _account;

    private string DataDir => Path.Combine(_folder, "backend");

    public async Task InitializeAsync()
    {
        await using (var seed = await LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = DataDir, HttpPort = 0, UdpPort = 0, Console = TextWriter.Null, Services = [],
        }))
        {
            var (account, token) = seed.Context.Accounts.Create("09121112233", "survivor", "آرش", 500, null, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            _account = (account.Id, token);
        }
        await StartBackendAsync();
    }

    public Task DisposeAsync()
    {
        KillBackend();
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    /// <param name="answeredBeforeKill">
    /// 2: killed with three questions to go, so the round reaches a server only after the restart; 5: killed
    /// in the frame the round goes out, so the server may or may not have stored it when it dies.
    /// </param>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public async Task TheRoundPlayedAcrossAKilledBackEndIsKeptExactlyOnce(int answeredBeforeKill)
    {
        using var client = new HeadlessClient("127.0.0.1", _udpPort, $"http://127.0.0.1:{_httpPort}");
        client.Host.FrameDuration = 0.002;
        client.StoreCredentials(_account.Id, _account.Token);
        client.StepUntil(() => client.State == GameState.MainMenu);
        client.Game.SetGameState(GameState.FindingGameMenu, false, true);
        client.Packets.SendFindGameMessage();
        client.StepUntil(() => client.State == GameState.ChooseMusicTypeMenu);
        client.Host.PressKey(Key.Enter);
        client.StepUntil(() => client.State == GameState.GameMenu);
        var menu = client.Host.Scene.Find<GameMenu>()!;

        for (var k = 0; k < GameMenu.QuestionCount; k++)
        {
            if (k == answeredBeforeKill)
                await RestartBackendAsync();
            client.StepUntil(() => menu.OptionsButtons.All(b => b.Interactable));
            client.Host.TapKey(Key.Digit1 + Answers[k]);
            client.StepUntil(() => menu.ChosenIndexes.Count == k + 1);
        }
        if (answeredBeforeKill == GameMenu.QuestionCount)
        {
            var overlay = client.Host.Scene.FindNode("LoadingOverlay")!;
            client.StepUntil(() => overlay.ActiveSelf);
            await RestartBackendAsync();
        }

        // The board, with the round's review over it when the played round's own answer opened it.
        client.StepUntil(() => client.State is GameState.GameResultsMenu or GameState.DownloadMusics);
        // Killed as it went out, the round's answer never reached the client: it was sent again after the sign-in.
        Assert.Equal(answeredBeforeKill == GameMenu.QuestionCount ? 1 : 0, client.Count("is sent again."));
        KillBackend();
        using var database = new Database(Path.Combine(DataDir, LocalBackend.DatabaseFileName));
        var match = Assert.Single(new GameStore(database).LoadRunningMatches());
        Assert.Equal(NoviraGameState.PlayerTwoPlayRoundOne, match.Data.GameState);
        Assert.Equal(Answers, match.Data.MusicTurns[0].PlayerOnePicks);
        Assert.DoesNotContain(PlayerResult.Unassigned, match.Data.MusicTurns[0].PlayerOneResults);
    }

    private async Task RestartBackendAsync()
    {
        KillBackend();
        await StartBackendAsync();
    }

    private async Task StartBackendAsync()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Novira.Backend.dll"), "--data-dir", DataDir,
            "--http-port", _httpPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--udp-port", _udpPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
        })
            start.ArgumentList.Add(arg);
        _backend = Process.Start(start)!;
        string? line;
        do line = await _backend.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        while (line is not null && !line.StartsWith("UDP listening on ", StringComparison.Ordinal));
        Assert.NotNull(line);
        // The rest of its output is not read: drained, so the back end never blocks on a full pipe.
        _ = _backend.StandardOutput.ReadToEndAsync();
        _ = _backend.StandardError.ReadToEndAsync();
    }

    /// <summary>SIGKILL: no shutdown of any kind runs in the back end.</summary>
    private void KillBackend()
    {
        if (_backend is null) return;
        _backend.Kill();
        _backend.WaitForExit();
        _backend.Dispose();
        _backend = null;
    }

    private static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
