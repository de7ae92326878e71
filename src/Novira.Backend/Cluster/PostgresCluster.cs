using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Novira.Backend.Game;
using Novira.Backend.Storage;
using Npgsql;

namespace Novira.Backend.Cluster;

/// <summary>
/// Game-server processes sharing one PostgreSQL database, and nothing else between them: each process has
/// a row it keeps alive with a heartbeat; a session row says which process a player is connected to;
/// a message for a player on another process is a row for that process, and NOTIFY on its own channel,
/// sent inside the batch's transaction, wakes it once the batch commits (never otherwise, and in commit
/// order). Changed matches are announced by id on a channel every process listens to. One connection per
/// process listens; when it is lost and made again, everything a missed notification would have said is
/// read again. A process unseen for longer than <see cref="StaleAfter"/> is removed by the first other
/// process to notice, and its players go offline. The oldest live process runs the shared timed work.
/// </summary>
public sealed class PostgresCluster : IGameCluster
{
    internal static readonly TimeSpan HeartbeatEvery = TimeSpan.FromSeconds(3);

    /// <summary>Five missed heartbeats: a stall of the loop or the database that long is taken for a crash.</summary>
    internal static readonly TimeSpan StaleAfter = TimeSpan.FromSeconds(15);

    /// <summary>Relayed messages taken in one batch; more are taken by the next.</summary>
    private const int RelayedPerBatch = 1000;

    /// <summary>NOTIFY payloads stop at 8000 bytes: match ids go in chunks well below that.</summary>
    private const int IdsPerAnnouncement = 500;

    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(5);

    private const string RelayWaiting = "r";
    private const string DropPrefix = "d";

    private readonly Database _db;
    private readonly Guid _id = Guid.NewGuid();
    private readonly string _prefix;
    private readonly string _ownChannel;
    private readonly string _matchesChannel;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<int> _droppedHere = new();
    private readonly HashSet<Guid> _relayedTo = new();
    private readonly List<(Guid Process, int AccountId)> _dropsToSend = new();
    private GameServer _server = null!;
    private Task? _listening;
    private int _relayWaiting;
    private int _workPosted;
    private DateTimeOffset _lastHeartbeat;
    private bool _leads;

    public PostgresCluster(Database db)
    {
        _db = db;
        _db.Migrate(ClusterSchema.Module, ClusterSchema.Steps);
        // Channels are per database, not per schema: the schema's name keeps databases kept apart by schema apart here too.
        var schema = _db.Read(s => s.Scalar<string>("SELECT current_database() || '/' || current_schema();"))!;
        _prefix = "novira_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(schema)))[..12];
        _ownChannel = ChannelOf(_id);
        _matchesChannel = _prefix + "_matches";
    }

    /// <summary>This process's id in the shared tables.</summary>
    public Guid ProcessId => _id;

    /// <summary>The application name of the connection that listens, as the database's activity view shows it.</summary>
    public string ListenerName => "novira listen " + _id.ToString("N");

    public bool IsShared => true;

    public bool RunsSharedWork => _leads;

    public event Action<int>? MatchChangedElsewhere;

    public event Action<int>? PresenceChanged;

    public void Start(GameServer server)
    {
        _server = server;
        var now = server.Clock.UtcNow.ToUnixTimeMilliseconds();
        _db.Write(s =>
        {
            s.Execute("INSERT INTO game_processes (process_id, seen_at) VALUES (@id, @now);", ("@id", _id), ("@now", now));
            _leads = Leads(s);
        });
        _lastHeartbeat = server.Clock.UtcNow;
        server.OnTick(Heartbeat);
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _listening = Task.Run(() => ListenAsync(listening, _stop.Token));
        // Matches are read after this returns: listening first means no change between the two is missed.
        listening.Task.GetAwaiter().GetResult();
    }

    public void Leave()
    {
        var offline = _db.Write(s =>
        {
            var accounts = s.Query("DELETE FROM game_sessions WHERE process_id = @id RETURNING account_id;", r => (int)r.GetInt64(0), ("@id", _id));
            s.Execute("DELETE FROM game_processes WHERE process_id = @id;", ("@id", _id));
            return accounts;
        });
        _leads = false;
        foreach (var accountId in offline) PresenceChanged?.Invoke(accountId);
    }

    public void Stop()
    {
        _stop.Cancel();
        try
        {
            _listening?.Wait();
        }
        catch (AggregateException)
        {
            // The listener ends by its cancellation; anything else it already reported.
        }

        _stop.Dispose();
    }

    public bool SignIn(int accountId) => _db.Write(s =>
    {
        if (s.Scalar<long?>(
                "INSERT INTO game_sessions (account_id, process_id) VALUES (@account, @id) ON CONFLICT (account_id) DO NOTHING RETURNING 1;",
                ("@account", (long)accountId), ("@id", _id)) is not null)
            return true;
        // The row is locked until the batch commits, so two processes signing the account in at once take turns.
        var holder = s.Scalar<Guid?>("SELECT process_id FROM game_sessions WHERE account_id = @account FOR UPDATE;", ("@account", (long)accountId));
        if (holder is not { } process) throw new ChangedElsewhereException($"The session of account {accountId}");
        if (process == _id) return false;
        s.Execute("UPDATE game_sessions SET process_id = @id WHERE account_id = @account;", ("@id", _id), ("@account", (long)accountId));
        // One live session per account: the process that held it drops its connection.
        _dropsToSend.Add((process, accountId));
        return false;
    });

    public bool SignOut(int accountId) => _db.Write(s => s.Execute(
        "DELETE FROM game_sessions WHERE account_id = @account AND process_id = @id;", ("@account", (long)accountId), ("@id", _id))) > 0;

    public IEnumerable<int> SignedIn(IReadOnlyCollection<int> accountIds) => _db.Read(s => s.Query(
        "SELECT account_id FROM game_sessions WHERE account_id = ANY(@accounts);",
        r => (int)r.GetInt64(0), ("@accounts", accountIds.Select(id => (long)id).ToArray())));

    /// <summary>
    /// Players finding a match at once on several processes all go for the oldest waiting match: each takes
    /// the first one nobody else has locked instead of all but one failing on its revision.
    /// </summary>
    public int? FirstUnclaimed(IReadOnlyList<int> waitingMatchIds) => _db.Write(s => s.Scalar<long?>(
        "SELECT id FROM game_matches WHERE id = ANY(@ids) AND player_two = 0 AND is_completed = 0 ORDER BY id LIMIT 1 FOR UPDATE SKIP LOCKED;",
        ("@ids", waitingMatchIds.Select(id => (long)id).ToArray()))) is { } id ? (int)id : null;

    public void Relay(int accountId, byte[] payload)
    {
        var process = _db.Write(s => s.Scalar<Guid?>(
            "INSERT INTO game_relay (process_id, account_id, payload) " +
            "SELECT process_id, account_id, @payload FROM game_sessions WHERE account_id = @account AND process_id <> @id RETURNING process_id;",
            ("@payload", payload), ("@account", (long)accountId), ("@id", _id)));
        if (process is { } holder) _relayedTo.Add(holder);
    }

    public void MatchesChanged(IReadOnlyCollection<int> matchIds)
    {
        foreach (var chunk in matchIds.Chunk(IdsPerAnnouncement))
            Notify(_matchesChannel, _id.ToString("N") + ":" + string.Join(',', chunk));
    }

    private string ChannelOf(Guid process) => _prefix + "_" + process.ToString("N");

    private void Notify(string channel, string payload) =>
        _db.Write(s => s.Execute("SELECT pg_notify(@channel, @payload);", ("@channel", channel), ("@payload", payload)));

    private bool Leads(DbScope s) =>
        s.Scalar<Guid?>("SELECT process_id FROM game_processes ORDER BY joined LIMIT 1;") == _id;

    /// <summary>Just before the batch commits: wakes the processes it left messages for or took sessions from.</summary>
    public void SendNotifications()
    {
        foreach (var process in _relayedTo) Notify(ChannelOf(process), RelayWaiting);
        _relayedTo.Clear();
        foreach (var (process, accountId) in _dropsToSend)
            Notify(ChannelOf(process), DropPrefix + accountId.ToString(CultureInfo.InvariantCulture));
        _dropsToSend.Clear();
    }

    // ---- the heartbeat, on the loop

    /// <summary>
    /// Every few seconds: this process is seen; processes unseen for too long are removed with their players'
    /// sessions (their opponents hear they went offline); the oldest live process leads. Messages a lost
    /// notification left waiting are taken here too.
    /// </summary>
    private void Heartbeat(DateTimeOffset now)
    {
        if (now - _lastHeartbeat < HeartbeatEvery) return;
        _lastHeartbeat = now;
        var changed = _db.Write(s =>
        {
            var seen = s.Execute("UPDATE game_processes SET seen_at = @now WHERE process_id = @id;",
                ("@now", now.ToUnixTimeMilliseconds()), ("@id", _id)) > 0;
            var online = seen ? [] : Rejoin(s, now);
            // Locked first, so a process that beats again meanwhile waits, then finds itself removed and joins again.
            var stale = s.Query(
                "SELECT process_id FROM game_processes WHERE seen_at < @cutoff FOR UPDATE SKIP LOCKED;",
                r => r.GetGuid(0), ("@cutoff", (now - StaleAfter).ToUnixTimeMilliseconds())).ToArray();
            if (stale.Length == 0)
            {
                _leads = Leads(s);
                return online;
            }

            var offline = s.Query("DELETE FROM game_sessions WHERE process_id = ANY(@stale) RETURNING account_id;", r => (int)r.GetInt64(0), ("@stale", stale));
            s.Execute("DELETE FROM game_processes WHERE process_id = ANY(@stale);", ("@stale", stale));
            _leads = Leads(s);
            return online.Concat(offline).ToList();
        });
        foreach (var accountId in changed) PresenceChanged?.Invoke(accountId);
        TakeRelayed();
    }

    /// <summary>
    /// Another process took this one for dead (a long stall) and removed it: it joins again and signs its
    /// players in again, except those who have signed in elsewhere since, whose connections here are
    /// dropped. Returns the accounts that are online again.
    /// </summary>
    private List<int> Rejoin(DbScope s, DateTimeOffset now)
    {
        _server.Context.WriteLine("Game server: the other processes took this one for dead; it joins them again.");
        s.Execute("INSERT INTO game_processes (process_id, seen_at) VALUES (@id, @now);", ("@id", _id), ("@now", now.ToUnixTimeMilliseconds()));
        var online = new List<int>();
        foreach (var accountId in _server.Sessions.SignedInAccounts().ToList())
        {
            if (s.Scalar<long?>(
                    "INSERT INTO game_sessions (account_id, process_id) VALUES (@account, @id) ON CONFLICT (account_id) DO NOTHING RETURNING 1;",
                    ("@account", (long)accountId), ("@id", _id)) is not null)
                online.Add(accountId);
            else
                DropHere(accountId);
        }

        return online;
    }

    /// <summary>The account signed in on another process: its connection here no longer counts and is closed.</summary>
    private void DropHere(int accountId)
    {
        if (_server.Sessions.PeerOf(accountId) is not { } peer) return;
        _server.Sessions.Forget(peer);
        _server.Disconnect(peer);
    }

    /// <summary>Hands this process's waiting messages, oldest first, to its players; those who left meanwhile miss theirs, as offline players do.</summary>
    private void TakeRelayed()
    {
        var rows = _db.Write(s => s.Query(
            "DELETE FROM game_relay WHERE id IN (SELECT id FROM game_relay WHERE process_id = @id ORDER BY id LIMIT @limit) " +
            "RETURNING id, account_id, payload;",
            r => (Id: r.GetInt64(0), AccountId: (int)r.GetInt64(1), Payload: (byte[])r.GetValue(2)),
            ("@id", _id), ("@limit", RelayedPerBatch)));
        rows.Sort((a, b) => a.Id.CompareTo(b.Id));
        foreach (var row in rows)
            if (_server.Sessions.PeerOf(row.AccountId) is { } peer)
                _server.SendPayload(peer, row.Payload);
        if (rows.Count == RelayedPerBatch) RelayArrived();
    }

    // ---- notifications: heard on the listener's thread, acted on on the loop

    private void RelayArrived()
    {
        Volatile.Write(ref _relayWaiting, 1);
        PostWork();
    }

    /// <summary>Asks the loop, once for however many notifications arrive until it runs, to act on them.</summary>
    private void PostWork()
    {
        if (Interlocked.Exchange(ref _workPosted, 1) == 1) return;
        _server.PostAsync(TakeNotifications).ContinueWith(
            t => _server.Context.WriteLine($"Game server: acting on the other processes' notifications failed: {t.Exception!.GetBaseException().Message}"),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    private void TakeNotifications()
    {
        Volatile.Write(ref _workPosted, 0);
        var dropped = new List<long>();
        while (_droppedHere.TryDequeue(out var accountId))
            if (_server.Sessions.IsSignedIn(accountId)) dropped.Add(accountId);
        if (dropped.Count > 0)
        {
            var stillHere = _db.Read(s => s.Query(
                "SELECT account_id FROM game_sessions WHERE account_id = ANY(@accounts) AND process_id = @id;",
                r => (int)r.GetInt64(0), ("@accounts", dropped.ToArray()), ("@id", _id))).ToHashSet();
            foreach (var accountId in dropped)
                if (!stillHere.Contains((int)accountId)) DropHere((int)accountId);
        }

        if (Interlocked.Exchange(ref _relayWaiting, 0) == 1) TakeRelayed();
    }

    /// <summary>After listening was lost: whatever was announced meanwhile is read again, and the sessions here checked.</summary>
    private void CatchUp()
    {
        _server.ReloadState();
        foreach (var accountId in _server.Sessions.SignedInAccounts().ToList())
            _droppedHere.Enqueue(accountId);
        TakeNotifications();
        TakeRelayed();
    }

    private void Heard(NpgsqlNotificationEventArgs notification)
    {
        if (notification.Channel == _ownChannel)
        {
            if (notification.Payload == RelayWaiting)
                RelayArrived();
            else if (notification.Payload.StartsWith(DropPrefix, StringComparison.Ordinal)
                     && int.TryParse(notification.Payload.AsSpan(DropPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var accountId))
            {
                _droppedHere.Enqueue(accountId);
                PostWork();
            }

            return;
        }

        var parts = notification.Payload.Split(':', 2);
        if (parts.Length != 2 || parts[0] == _id.ToString("N")) return;
        // Only noted here: the loop reads a changed match when it next uses it, without a batch of its own.
        foreach (var text in parts[1].Split(','))
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                MatchChangedElsewhere?.Invoke(id);
    }

    /// <summary>
    /// The one listening connection, made again whenever it is lost (after a short wait that grows while it
    /// keeps failing). Every time but the first, the loop then catches up on what it may have missed.
    /// </summary>
    private async Task ListenAsync(TaskCompletionSource firstListen, CancellationToken stop)
    {
        var connectionString = new NpgsqlConnectionStringBuilder(_db.ConnectionString)
        {
            Pooling = false,
            ApplicationName = ListenerName,
            // A connection that died without a word (the server's host gone) is noticed within seconds.
            KeepAlive = 5,
        }.ConnectionString;
        var retry = FirstRetry;
        var first = true;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(connectionString);
                await connection.OpenAsync(stop);
                connection.Notification += (_, e) => Heard(e);
                await using (var listen = new NpgsqlCommand($"LISTEN {_ownChannel}; LISTEN {_matchesChannel};", connection))
                    await listen.ExecuteNonQueryAsync(stop);
                if (first) firstListen.TrySetResult();
                else PostCatchUp();
                first = false;
                retry = FirstRetry;
                while (true) await connection.WaitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (first)
            {
                firstListen.TrySetException(e);
                return;
            }
            catch (Exception e)
            {
                _server.Context.WriteLine($"Game server: listening to the other processes stopped ({e.Message}); listening again in {retry.TotalSeconds:0.0} s.");
            }

            try
            {
                await Task.Delay(retry, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LongestRetry.Ticks));
        }
    }

    private void PostCatchUp() =>
        _server.PostAsync(CatchUp).ContinueWith(
            t => _server.Context.WriteLine($"Game server: catching up after listening again failed: {t.Exception!.GetBaseException().Message}"),
            TaskContinuationOptions.OnlyOnFaulted);
}
