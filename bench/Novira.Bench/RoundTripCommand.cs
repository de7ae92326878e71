using System.Diagnostics;
using System.Globalization;
using Misc;
using Network;
using Novira.Backend;
using Novira.Backend.Settings;
using Novira.Client.Platform;
using LiteNetLib;
using Novira.Engine;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Bench;

/// <summary>
/// The client's round trip to the game server on loopback: the whole client in a headless host against the
/// back end in-process, signed in; each sample sends a GetSelfInformationMessage and polls the transport until
/// the answer's handler has refreshed the session data. Reports median, p99 and max, against the real back end and
/// against a stub that answers at once (the client's own share of the time). The player has M matches (default
/// 0), each a new one against another player, stored before the back end starts, so every answer carries them.
/// The game server lets a connection send a burst of messages and then only a few a second: the samples go in
/// batches within that burst, with a pause for it to fill again between them, so that what is timed is the
/// answer and not the flood bound.
/// usage: roundtrip [--samples N] [--matches M]
/// </summary>
public sealed class RoundTripCommand : IBenchCommand
{
    private const int MaxSamples = 100_000;
    private const int MaxMatches = 1000;
    private const int WarmUp = 50;
    // Room left in the burst for the sign-in and the connection loop's own messages.
    private const int Batch = Novira.Backend.Game.GameServer.MessageBurst - 20;
    private static readonly TimeSpan Refill = TimeSpan.FromSeconds((double)Novira.Backend.Game.GameServer.MessageBurst / Novira.Backend.Game.GameServer.MessagesPerSecond);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public string Name => "roundtrip";

    public async Task<int> RunAsync(string[] args)
    {
        var samples = Math.Clamp(Arg(args, "--samples", 540), 10, MaxSamples);
        var matches = Math.Clamp(Arg(args, "--matches", 0), 0, MaxMatches);
        var folder = Path.Combine(Path.GetTempPath(), "novira-roundtrip-" + Guid.NewGuid().ToString("N"));
        try
        {
            var credentials = await SeedAsync(folder, matches);
            await using (var backend = await LocalBackend.StartAsync(new LocalBackendOptions
            {
                DataDir = folder, HttpPort = 0, UdpPort = 0, Console = TextWriter.Null,
            }))
            {
                if (!Measure($"local back end, {matches} matches", backend.UdpPort, credentials, samples, bounded: true))
                    return 1;
            }
            // The same client against a server that answers from its receive thread at once: the client's own share.
            using var echo = new AnsweringServer();
            return Measure("answering stub", echo.Port, credentials: null, samples, bounded: false) ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The player and its matches, written with the game server off: the next start loads them as any start does.</summary>
    private static async Task<(int Id, string Token)> SeedAsync(string folder, int matches)
    {
        await using var backend = await LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = folder, HttpPort = 0, UdpPort = 0, Console = TextWriter.Null, Services = [],
        });
        var now = DateTimeOffset.UtcNow;
        var (account, token) = backend.Context.Accounts.Create("09121112233", "bench", "سنجش", 1000, null, now.ToUnixTimeSeconds());
        if (matches == 0) return (account.Id, token);
        var (opponent, _) = backend.Context.Accounts.Create("09121112234", "rival", "حریف", 1000, null, now.ToUnixTimeSeconds());
        var catalog = Novira.Backend.Game.GameCatalog.FromContent(backend.Context.Content)
            ?? throw new InvalidOperationException("the music catalogue cannot fill a round");
        var rules = new Novira.Backend.Game.MatchRules(catalog, new Random(1), Novira.Backend.Game.MatchPrizes.Default, backend.BaseUrl);
        var store = new Novira.Backend.Game.GameStore(backend.Context.Database);
        for (var i = 0; i < matches; i++)
        {
            var data = rules.NewMatch(now);
            var id = store.InsertMatch(account.Id, data, now.ToUnixTimeSeconds());
            store.SaveMatch(id, revision: 0, opponent.Id, data, new byte[Novira.Backend.Game.MatchRules.RoundCount * 4], isCompleted: false, endTime: 0);
        }
        return (account.Id, token);
    }

    private static bool Measure(string server, int port, (int Id, string Token)? credentials, int samples, bool bounded)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { App = Client.GameIdentity.App(BackendSettings.ClientVersion) });
        var game = GameScene.Build(host, new ClientSettings { ServerAddress = "127.0.0.1", ServerPort = port });
        if (credentials is { } signIn)
        {
            host.Preferences.SetInt(GameManager.UserIdKey, signIn.Id);
            host.Preferences.SetString(GameManager.TokenKey, signIn.Token);
        }
        var answers = 0;
        game.OnRefreshSelfInformation += _ => answers++;
        var network = host.Scene.Find<NetworkManager>()!;
        var packets = host.Scene.Find<PacketManager>()!;
        network.Enabled = true;

        var ready = credentials is null ? StepUntil(host, () => network.ServerPeer is not null) : StepUntil(host, () => answers > 0);
        if (!ready)
        {
            Console.Error.WriteLine($"roundtrip: the client did not get going against the {server}.");
            return false;
        }

        var client = network.NetClient!;
        var times = new double[samples];
        for (var i = -WarmUp; i < samples; i++)
        {
            if (bounded && i + WarmUp > 0 && (i + WarmUp) % Batch == 0)
                Thread.Sleep(Refill);
            var before = answers;
            var start = Stopwatch.GetTimestamp();
            packets.SendGetSelfInformationMessage();
            while (answers == before)
            {
                client.PollEvents();
                if (Stopwatch.GetElapsedTime(start) > Patience)
                {
                    Console.Error.WriteLine($"roundtrip: no answer from the {server} within {Patience.TotalSeconds} s.");
                    return false;
                }
            }
            if (i >= 0)
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"roundtrip ({server}): {samples} GetSelfInformationMessage -> handled answer on loopback: median {Percentile(times, 0.5):0.000} ms, p99 {Percentile(times, 0.99):0.000} ms, max {times[^1]:0.000} ms"));
        return true;
    }

    private static bool StepUntil(HeadlessHost host, Func<bool> condition)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(Patience.TotalSeconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
                return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];

    private static int Arg(string[] args, string name, int fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length && int.TryParse(args[index + 1], out var value) ? value : fallback;
    }

    /// <summary>Accepts the connection key and answers every payload with a fixed self-information answer, from its receive thread.</summary>
    private sealed class AnsweringServer : IDisposable
    {
        private readonly NetManager _net;
        private readonly byte[] _answer;

        public AnsweringServer()
        {
            var listener = new EventBasedNetListener();
            _net = new NetManager(listener) { UnsyncedEvents = true, IPv6Enabled = false };
            _answer = new PacketProcessor().Write(new GetSelfInformationAnswerMessage
            {
                Succeeded = true,
                Information = new SelfInformation { PlayerId = 1, Username = "bench", Nickname = "سنجش", DailyRewardsData = "" },
            });
            listener.ConnectionRequestEvent += request => request.AcceptIfKey(ConnectionParameters.DefaultConnectionKey);
            listener.NetworkReceiveEvent += (peer, reader, _, _) =>
            {
                reader.Recycle();
                peer.Send(_answer, DeliveryMethod.ReliableOrdered);
                _net.TriggerUpdate();
            };
            _net.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0);
        }

        public int Port => _net.LocalPort;

        public void Dispose() => _net.Stop();
    }
}
