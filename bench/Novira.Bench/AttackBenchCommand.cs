/*
 * Runs up to four load scenarios one after another and prints their figures; it passes no verdict,
 * so the exit code is 0 unless an exception escapes. Three scenarios start the back end as a
 * process over a new temporary folder, sign up accounts and read its memory from /proc, two of
 * them also loading it over HTTP or UDP on the loopback address. The write test uses Database
 * inside this process instead. The nested Client is the UDP player: its network callbacks complete
 * the tasks and the semaphore that ConnectAsync and TimeAsync wait on.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using LiteNetLib;
using Novira.Backend.Storage;
using Novira.Shared.Models;
using Novira.Shared.Network;
using SkiaSharp;

namespace Novira.Bench;

/// <summary>
/// The hostile loads the back end must survive, each bounded in size and time, with their figures:
/// avatar: 20 parallel uploads of decompression-bomb PNGs (6000 x 6000 in a few KB) and 20 of large photos,
/// against sign-up and upload: the back end's memory before and at its peak.
/// flood: one signed-in player sends floods of messages; another player's answer times and a web write's.
/// wal: sustained writes with readers always busy, in-process: the log's largest size against the database's.
/// history: the back end's start-up time and idle memory over an empty database and over 6,000 finished matches.
/// usage: attacks [avatar|flood|wal|history] (all when none is named)
/// </summary>
public sealed class AttackBenchCommand : IBenchCommand
{
    public string Name => "attacks";

    public async Task<int> RunAsync(string[] args)
    {
        // Only the first argument is read. The scenarios never overlap, so one's load does not
        // distort another's figures.
        var which = args.Length > 0 ? args[0] : "all";
        if (which is "avatar" or "all") await AvatarBurstAsync();
        if (which is "flood" or "all") await FloodAsync();
        if (which is "wal" or "all") SustainedWrites();
        if (which is "history" or "all") await HistoryAsync();
        return 0;
    }

    private static async Task AvatarBurstAsync()
    {
        var dataDir = Directory.CreateTempSubdirectory("novira-attack-").FullName;
        using var backend = await LoadBackendProcess.StartAsync(dataDir);
        var accounts = await LoadSignUp.RegisterAsync(backend, 20);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{backend.HttpPort}") };
        var bomb = BlankPng(6000);
        var photo = Photo(4200, 2400);
        // Gives work left over from the sign-ups time to die down before the resting memory is
        // read.
        await Task.Delay(500);
        var before = Memory(backend.Process, "VmRSS");

        var watch = Stopwatch.StartNew();
        // WhenAll walks the whole lazy sequence before waiting, so the 60 requests start without
        // waiting for each other: 20 bombs to upload, 20 to sign-up, then 20 photos to upload.
        var answers = await Task.WhenAll(
            accounts.Select(a => PostAvatarAsync(http, "/api/uploadavatar", bomb, ("user_id", a.UserId.ToString()), ("token", a.Token)))
                .Concat(Enumerable.Range(0, 20).Select(i => PostAvatarAsync(http, "/api/registeruser", bomb,
                    ("phone_number", $"0919{i:D7}"), ("token", "not-issued"), ("nickname", "n"), ("username", $"bomb{i}"))))
                .Concat(accounts.Select(a => PostAvatarAsync(http, "/api/uploadavatar", photo, ("user_id", a.UserId.ToString()), ("token", a.Token)))));
        var elapsed = watch.Elapsed;
        // VmHWM is the highest resident size since the process started, so nothing has to sample
        // during the burst, but start-up and sign-up count towards it too.
        var peak = Memory(backend.Process, "VmHWM");

        Console.WriteLine($"avatar: {bomb.Length / 1024} KB bomb PNG (6000 x 6000), {photo.Length / 1024} KB photo (4200 x 2400); 60 requests in {elapsed.TotalSeconds:0.00} s");
        Console.WriteLine($"avatar: answers {string.Join(", ", answers.GroupBy(a => a).OrderBy(g => g.Key).Select(g => $"{g.Count()} x code {g.Key}"))}");
        Console.WriteLine($"avatar: back end memory {before / 1024} MB before, peak {peak / 1024} MB");
    }

    private static async Task FloodAsync()
    {
        var dataDir = Directory.CreateTempSubdirectory("novira-attack-").FullName;
        using var backend = await LoadBackendProcess.StartAsync(dataDir);
        var accounts = await LoadSignUp.RegisterAsync(backend, 2);
        using var other = await Client.ConnectAsync(backend.UdpPort, accounts[1]);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{backend.HttpPort}") };
        // The baseline has to be taken before the first flood, on the same connection that is
        // timed later.
        var quiet = await other.TimeAsync(40);

        // What hurt before: payloads of a thousand requests each.
        using (var bulk = await Client.ConnectAsync(backend.UdpPort, accounts[0]))
        {
            var ask = bulk.Encode(new GetSelfInformationMessage { Useless = true });
            // One payload holds 1,000 encoded requests back to back, so ten sends ask for 10,000
            // answers.
            var thousand = Enumerable.Repeat(ask, 1000).SelectMany(b => b).ToArray();
            // Send returns false once the disconnect callback has cleared the peer, which ends the
            // loop early.
            for (var i = 0; i < 10 && bulk.Send(thousand); i++) await Task.Delay(10);
            var bulkFlooded = await other.TimeAsync(40);
            Console.WriteLine($"flood: 10 payloads of 1,000 requests: the flooder was {(bulk.Dropped ? "dropped" : "still connected")}; the other player's answer median {Median(bulkFlooded):0.0} ms, max {bulkFlooded.Max():0.0} ms");
        }

        // Then one request per payload, as fast as the sender goes, while the other player and the web API are timed.
        using var flooder = await Client.ConnectAsync(backend.UdpPort, accounts[0]);
        var single = flooder.Encode(new GetSelfInformationMessage { Useless = true });
        var stop = new CancellationTokenSource();
        // Only the flooding task writes this, and it is read after that task has been awaited, so
        // a plain int is enough.
        var sent = 0;
        // Sends from a pool thread with no pause. It ends on cancellation or when the connection
        // is gone, so the flood may be over before the timings below are.
        var flooding = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested && flooder.Send(single)) sent++;
        });
        var flooded = await other.TimeAsync(40);
        var web = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            // PostAsync completes only when the whole response body is buffered, so the time
            // covers the full answer. The nickname differs on each pass, so no write repeats the
            // previous value.
            var watch = Stopwatch.StartNew();
            using var form = new FormUrlEncodedContent([new("user_id", accounts[1].UserId.ToString()), new("token", accounts[1].Token), new("nickname", $"نام {i}")]);
            using var response = await http.PostAsync("/api/setnickname", form);
            web.Add(watch.Elapsed.TotalMilliseconds);
        }
        // Cancelling and then awaiting makes the sent count final before it is printed, and keeps
        // the task from using a disposed flooder.
        stop.Cancel();
        await flooding;

        Console.WriteLine($"flood: the other player's answer, quiet: median {Median(quiet):0.0} ms, max {quiet.Max():0.0} ms");
        Console.WriteLine($"flood: single requests as fast as possible ({sent} sent): the flooder was {(flooder.Dropped ? "dropped" : "still connected")}");
        Console.WriteLine($"flood: the other player's answer meanwhile: median {Median(flooded):0.0} ms, max {flooded.Max():0.0} ms");
        Console.WriteLine($"flood: a web write meanwhile: median {Median(web):0.0} ms, max {web.Max():0.0} ms");
        Console.WriteLine($"flood: back end memory peak {Memory(backend.Process, "VmHWM") / 1024} MB");
    }

    /// <summary>Writes of 64 KB as fast as one writer goes for 15 s while four readers keep snapshots open in turn.</summary>
    private static void SustainedWrites()
    {
        var dir = Directory.CreateTempSubdirectory("novira-attack-").FullName;
        var path = Path.Combine(dir, "wal.db");
        using var db = new Database(path);
        db.Write(s => s.Execute("CREATE TABLE blobs (id INTEGER PRIMARY KEY, data BLOB NOT NULL);"));
        // One token, cancelled by its own timer, ends the writer and the four readers together.
        var stop = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var largest = 0L;
        var written = 0L;
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
                db.Read(s => s.Scalar<long>("SELECT COUNT(*) FROM blobs;"));
        })).ToArray();
        var blob = new byte[64 * 1024];
        var watch = Stopwatch.StartNew();
        while (!stop.IsCancellationRequested)
        {
            // The one buffer is refilled for each insert, only after the previous Write has
            // returned.
            Random.Shared.NextBytes(blob);
            db.Write(s =>
            {
                // The newest 150 rows stay: after id 151 is inserted, ids up to 1 are deleted,
                // leaving 150 x 64 KB, about 9.4 MB. The newest row always survives, so ids keep
                // climbing.
                s.Execute("INSERT INTO blobs (data) VALUES (@data);", ("@data", blob));
                // Keep the database itself small, as the attack's 12 MB file was: the log is what grows.
                s.Execute("DELETE FROM blobs WHERE id <= (SELECT max(id) FROM blobs) - 150;");
            });
            written += blob.Length;
            // The log is sampled after each write, so this is the largest size seen between
            // writes.
            largest = Math.Max(largest, db.LogBytes());
        }
        // The readers must be finished before db is disposed at the end of the method.
        Task.WaitAll(readers);
        Console.WriteLine($"wal: {written / 1024 / 1024} MB written in {watch.Elapsed.TotalSeconds:0} s ({written / 1024.0 / 1024 / watch.Elapsed.TotalSeconds:0} MB/s) with 4 readers");
        Console.WriteLine($"wal: log at most {largest / 1024 / 1024} MB, database {new FileInfo(path).Length / 1024 / 1024} MB");
    }

    /// <summary>Starts the back end over a database without matches, then over one with 6,000 finished whole matches.</summary>
    private static async Task HistoryAsync()
    {
        foreach (var matches in new[] { 0, 6000 })
        {
            var dataDir = Directory.CreateTempSubdirectory("novira-attack-").FullName;
            // A first start makes the tables, the bots and the accounts; the matches go in between the starts.
            using (var first = await LoadBackendProcess.StartAsync(dataDir))
            {
                var accounts = await LoadSignUp.RegisterAsync(first, 2);
                // Stops the back end before the match rows are written to its database file. The
                // using block disposes it a second time, so Dispose has to tolerate repeated
                // calls.
                first.Dispose();
                StoreFinishedMatches(Path.Combine(dataDir, "novira.db"), accounts[0].UserId, accounts[1].UserId, matches);
            }

            var watch = Stopwatch.StartNew();
            using var backend = await LoadBackendProcess.StartAsync(dataDir);
            var started = watch.Elapsed;
            // Lets start-up work settle before idle memory is read; started was taken earlier, so
            // the pause is not part of it.
            await Task.Delay(2000);
            Console.WriteLine($"history: {matches} finished matches: started in {started.TotalSeconds:0.00} s, idle memory {Memory(backend.Process, "VmRSS") / 1024} MB");
        }
    }

    /// <summary>
    /// Plays one match to its end through the game's own rules and stores that same document count
    /// times. With count 0 the match is still played, but no row is written.
    /// </summary>
    private static void StoreFinishedMatches(string path, int one, int two, int count)
    {
        var catalog = Novira.Backend.Game.GameCatalog.FromContent(Novira.Backend.Content.ContentCatalog.Load(Path.Combine(AppContext.BaseDirectory, "content")))!;
        var rules = new Novira.Backend.Game.MatchRules(catalog, new Random(3), new Novira.Backend.Game.MatchPrizes(60, 20, 0, -10, 25, 5), "http://127.0.0.1:5080");
        var now = DateTimeOffset.UtcNow;
        var data = rules.NewMatch(now);
        // Each pass makes one move for the side whose turn it is, so Pick and Play must advance
        // the state or the loop would not end. The pattern below tests for null, so round index 0
        // still counts as a choosing round.
        while (data.GameState != Misc.NoviraGameState.Finished)
        {
            var side = Misc.GameRules.SideToAct(data.GameState);
            if (Misc.GameRules.ChoosingRoundIndex(data.GameState) is { } round)
                rules.Pick(data, side, data.MusicTurns[round].ChoicesIds[0], now);
            else
                rules.Play(data, side, [0, 1, 2, 3, 0], now);
        }
        var document = Novira.Backend.Game.MatchRecord.Json(data);
        using var db = new Database(path);
        db.Write(s =>
        {
            for (var i = 0; i < count; i++)
                s.Execute("INSERT INTO game_matches (player_one, player_two, document, is_completed, start_time, end_time) VALUES (@one, @two, @doc, 1, 0, 0);",
                    ("@one", one), ("@two", two), ("@doc", document));
        });
    }

    /// <summary>
    /// Takes the upper middle value without averaging: of 40 times it is the 21st smallest. An
    /// empty list throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Reads a field of Linux's process status. "VmRSS: 204800 kB" gives 204800, which callers
    /// divide by 1024 to print 200 MB; a missing field gives 0.
    /// </summary>
    private static long Memory(Process process, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        return 0;
    }

    /// <summary>
    /// Returns the result_code from the JSON body, not the HTTP status. A body without that number
    /// throws, which makes the caller's WhenAll fail.
    /// </summary>
    private static async Task<int> PostAvatarAsync(HttpClient http, string path, byte[] picture, params (string Name, string Value)[] fields)
    {
        using var body = new MultipartFormDataContent();
        foreach (var (name, value) in fields) body.Add(new StringContent(value), name);
        body.Add(new ByteArrayContent(picture), "avatar", "avatar.png");
        using var response = await http.PostAsync(path, body);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("result_code").GetInt32();
    }

    private static byte[] Photo(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint())
        {
            // Draws stripes 40 pixels wide, 105 of them for a width of 4200. The byte casts wrap,
            // so x = 40 gives red 280 - 256 = 24, green 8 and blue 120.
            for (var x = 0; x < width; x += 40)
            {
                paint.Color = new SKColor((byte)(x * 7), (byte)(x * 13), (byte)(x * 3));
                canvas.DrawRect(x, 0, 40, height, paint);
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 80);
        return data.ToArray();
    }

    /// <summary>A blank grey PNG of side x side: about a hundred kilobytes that decode to side * side pixels.</summary>
    private static byte[] BlankPng(int side)
    {
        // Gray8 needs one byte per pixel, so a side of 6000 takes 36 MB here rather than the 144
        // MB of a four-byte format.
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Gray8, SKAlphaType.Opaque));
        bitmap.Erase(SKColors.White);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A signed-in game client that times the answers to its own self-information requests.</summary>
    private sealed class Client : IDisposable
    {
        private readonly EventBasedNetListener _listener = new();
        private readonly NetManager _net;
        private readonly PacketProcessor _processor = new();
        private readonly ConcurrentQueue<long> _answered = new();
        /// <summary>
        /// Continuations run asynchronously so that the code awaiting this task does not run inside
        /// the network callback that completes it.
        /// </summary>
        private readonly TaskCompletionSource _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource<bool> _signedIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Starts at zero and gains one per answer, so a wait blocks until an answer has arrived.
        /// </summary>
        private readonly SemaphoreSlim _answers = new(0);
        private NetPeer? _server;

        private Client()
        {
            // With UnsyncedEvents the library raises events from its own threads and nobody has to
            // poll, so the handlers below run outside the caller's thread.
            _net = new NetManager(_listener) { UnsyncedEvents = true, IPv6Enabled = false };
            _listener.PeerConnectedEvent += peer =>
            {
                // Set before the task completes, so the sign-in Send in ConnectAsync finds a peer.
                _server = peer;
                _connected.TrySetResult();
            };
            _listener.PeerDisconnectedEvent += (_, _) =>
            {
                _server = null;
                Dropped = true;
            };
            _listener.NetworkReceiveEvent += (_, reader, _, _) => _processor.ReadAllPackets(reader);
            _processor.SubscribeReusable<AuthenticateAnswerMessage>(m => _signedIn.TrySetResult(m.Succeeded));
            _processor.SubscribeReusable<GetSelfInformationAnswerMessage>(_ => _answers.Release());
        }

        public bool Dropped { get; private set; }

        public static async Task<Client> ConnectAsync(int port, (int UserId, string Token) account)
        {
            var client = new Client();
            // Port 0 lets the system choose a free local port, so several clients can run side by
            // side.
            client._net.Start(0);
            client._net.Connect("127.0.0.1", port, ConnectionParameters.DefaultConnectionKey);
            await client._connected.Task.WaitAsync(TimeSpan.FromSeconds(10));
            client.Send(client.Encode(new AuthenticateMessage { UserId = account.UserId, Token = account.Token, PushPlayerId = "" }));
            if (!await client._signedIn.Task.WaitAsync(TimeSpan.FromSeconds(10))) throw new InvalidOperationException("sign-in refused");
            return client;
        }

        public byte[] Encode<T>(T message) where T : class, INetMessage => _processor.Write(message);

        public bool Send(byte[] payload)
        {
            // Copies the field to a local first, because the disconnect callback may clear it
            // between the check and the send.
            if (_server is not { } server) return false;
            server.Send(payload, DeliveryMethod.ReliableOrdered);
            // Wakes the network thread at once; waiting for its next tick would add to the
            // measured times.
            _net.TriggerUpdate();
            return true;
        }

        /// <summary>Asks for its own information one at a time and notes how long each answer took.</summary>
        public async Task<List<double>> TimeAsync(int count)
        {
            var times = new List<double>();
            var ask = Encode(new GetSelfInformationMessage { Useless = true });
            for (var i = 0; i < count; i++)
            {
                var watch = Stopwatch.StartNew();
                Send(ask);
                // Only one request is outstanding, so the next release belongs to it. If the
                // connection has dropped, Send does nothing and this wait ends in the timeout.
                if (!await _answers.WaitAsync(TimeSpan.FromSeconds(30))) throw new TimeoutException("no answer in 30 s");
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            return times;
        }

        public void Dispose() => _net.Stop();
    }
}
