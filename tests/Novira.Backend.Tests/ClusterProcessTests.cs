/*
 * Checks that game-server processes sharing one database act as one service: matches, chat,
 * presence, sign-ins and bot creation must agree whichever process a player is connected to.
 * Before each test InitializeAsync starts process A and then B on A's database, and tests sign
 * players in with PlayerOn and let them act through their own process. ExpectOnline waits for
 * presence messages to arrive, while SessionsOf looks at the stored rows directly. Both attributes
 * work out at construction whether PostgreSQL is there, and the set-up and tear-down make the same
 * check.
 */
using LiteNetLib;
using Misc;
using Novira.Backend.Cluster;
using Novira.Backend.Game;
using Novira.Backend.Storage;
using Novira.Shared.Models;
using Novira.Shared.Network;
using Npgsql;

namespace Novira.Backend.Tests;

/// <summary>A test of several game-server processes on one PostgreSQL database: skipped when the tests have none.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public const string NoDatabase = "several game-server processes share a PostgreSQL database; NOVIRA_TEST_POSTGRES names none";

    /// <summary>
    /// xUnit skips a test whose Skip is not null and shows the text as the reason, so leaving it
    /// null lets the test run.
    /// </summary>
    public ClusterFactAttribute()
    {
        if (!TestDatabase.IsPostgres) Skip = NoDatabase;
    }
}

/// <summary>
/// Whole back ends in the test process, each with its own ports, on one PostgreSQL database and one manual
/// clock; players on real UDP connections to different processes.
/// </summary>
public sealed class ClusterProcessTests : IAsyncLifetime
{
    /// <summary>
    /// Set only when the tests have PostgreSQL; xUnit makes a new instance of the class for each
    /// test, so no test sees another's processes.
    /// </summary>
    private GameBackend _a = null!;
    private GameBackend _b = null!;

    public async Task InitializeAsync()
    {
        if (!TestDatabase.IsPostgres) return;
        _a = await GameBackend.StartAsync();
        // A must be running first, because B is started from it and shares its database and clock.
        _b = await GameBackend.StartAsync(sharing: _a);
        foreach (var process in new[] { _a, _b }) process.SetOption("one_day_chat_coins_needed", "0");
    }

    public async Task DisposeAsync()
    {
        if (!TestDatabase.IsPostgres) return;
        // Reverse order of starting: B, which was started from A, goes first.
        await _b.DisposeAsync();
        await _a.DisposeAsync();
    }

    /// <summary>
    /// The cast throws if the process runs without the PostgreSQL cluster, so call it only from
    /// tests that are skipped without that database.
    /// </summary>
    private static PostgresCluster ClusterOf(GameBackend process) => (PostgresCluster)process.Server.Cluster;

    /// <summary>A new account, signed in on that process.</summary>
    private static async Task<GamePlayer> PlayerOn(GameBackend process, int coins = 1000, string? nickname = null) =>
        await process.NewPlayerAsync(coins, nickname);

    /// <summary>The latest presence the player was told, waiting for one that lists exactly these.</summary>
    private static async Task ExpectOnline(GamePlayer player, params int[] online)
    {
        // Presence messages can come in several steps, so earlier lists that do not match are read
        // and passed over until the deadline. Both lists are sorted before comparing, so order
        // does not matter but a repeated id does: [5, 5] is not [5]. With no ids given, it waits
        // for an empty list.
        var deadline = DateTime.UtcNow + GameTestClient.Patience;
        int[] last = [];
        while (DateTime.UtcNow < deadline)
        {
            last = (await player.Client.ReceiveAsync<ConnectionsStatusUpdatedMessage>()).ConnectedPlayerIds;
            if (last.Order().SequenceEqual(online.Order())) return;
        }

        Assert.Fail($"player {player.Id} was last told [{string.Join(", ", last)}] are online, not [{string.Join(", ", online)}]");
    }

    /// <summary>
    /// Asked through B because A may already be stopped when the count is wanted.
    /// </summary>
    private long SessionsOf(int accountId) => _b.Backend.Context.Database.Read(s =>
        s.Scalar<long>("SELECT count(*) FROM game_sessions WHERE account_id = @id;", ("@id", (long)accountId)));

    [ClusterFact]
    public async Task Two_players_on_different_processes_play_a_whole_match_chatting_and_seeing_each_other_online()
    {
        var one = await PlayerOn(_a, nickname: "یکم");
        var two = await PlayerOn(_b, nickname: "دوم");

        var opened = await one.FindAsync();
        // The first round must be played before the second player searches, or the match could not
        // be joined yet.
        var waiting = await one.PlayAsync(await one.PickAsync(opened), right: 4);
        var game = await two.FindAsync();
        // The same match id on B shows that B found the match A stored, instead of opening a new
        // one.
        Assert.Equal((opened.GameId, one.Id, two.Id), (game.GameId, game.ParticipantOne, game.ParticipantTwo));
        Assert.Equal(NoviraGameState.PlayerTwoPlayRoundOne, game.Document().GameState);
        await ExpectOnline(one, two.Id);
        await ExpectOnline(two, one.Id);

        var sent = await one.Client.AskAsync<SendChatAnswerMessage>(new SendChatMessage { ToUserId = two.Id, Message = "سلام از A" });
        Assert.True(sent.Succeeded);
        Assert.Equal("سلام از A", (await two.Client.ReceiveAsync<ChatMessageReceivedMessage>()).Chat.Message);
        Assert.True((await two.Client.AskAsync<SendChatAnswerMessage>(new SendChatMessage { ToUserId = one.Id, Message = "سلام از B" })).Succeeded);
        Assert.Equal("سلام از B", (await one.Client.ReceiveAsync<ChatMessageReceivedMessage>()).Chat.Message);

        // The clock stands still: moved on with both processes alive, one would take the other's unseen heartbeat for a crash.
        while (game.Document().GameState != NoviraGameState.Finished)
        {
            // Each reply replaces game, so the next move, often made through the other process,
            // starts from the newest state. The state decides both who acts and whether the move
            // is a category choice or a round; player one gets 4 right and player two 2, so one
            // wins.
            var state = game.Document().GameState;
            var player = state.SideToAct() == JsonPlayer.PlayerOne ? one : two;
            game = state.IsChoosingState()
                ? await player.PickAsync(game, choice: 2)
                : await player.PlayAsync(game, right: player == one ? 4 : 2);
        }

        Assert.True(game.IsCompleted);
        // Both began with 1000 coins: the winner ends 10 up at 1010, the loser 50 down at 950.
        Assert.Equal((1010, 20, 1), (_a.Account(one.Id).Coins, _a.Account(one.Id).Cups, _a.Account(one.Id).TotalWonGames));
        Assert.Equal((950, 0, 1), (_b.Account(two.Id).Coins, _b.Account(two.Id).Cups, _b.Account(two.Id).TotalLostGames));
        // Each process knows the match has finished, whichever stored its end.
        Assert.True((await one.GetGameAsync(game.GameId)).IsCompleted);
        Assert.True((await two.GetGameAsync(game.GameId)).IsCompleted);
        // Single also fails if the second player's list holds a second match.
        Assert.Equal(waiting.GameId, (await two.SelfAsync()).GamesInformations.Single().GameId);
    }

    [ClusterFact]
    public async Task Signing_in_on_another_process_drops_the_first_connection_and_the_account_stays_online_once()
    {
        // The account is made through A, yet its token must be accepted by B, since both read the
        // same database.
        var (id, token) = _a.CreateAccount(coins: 500);
        var first = await _a.SignInAsync(id, token);

        var second = await _b.SignInAsync(id, token);

        // This reason means the server closed the connection; a connection that merely timed out
        // would give another one.
        Assert.Equal(DisconnectReason.RemoteConnectionClose, await first.Client.Disconnected.WaitAsync(GameTestClient.Patience));
        Assert.Equal(id, (await second.SelfAsync()).Information.PlayerId);
        // One row means that A, in dropping the old connection, neither left its own session
        // behind nor removed the one B had just stored.
        Assert.Equal(1, SessionsOf(id));
    }

    [ClusterFact]
    public async Task Players_finding_a_match_at_once_on_two_processes_never_get_one_match_twice()
    {
        for (var round = 0; round < 3; round++)
        {
            // All open before any plays: a match is joinable only once its opener has played the first round.
            var openers = new List<GamePlayer>();
            var opened = new List<GameInformation>();
            for (var n = 0; n < 3; n++)
            {
                openers.Add(await PlayerOn(_a));
                opened.Add(await openers[n].FindAsync());
            }

            var waiting = new List<int>();
            foreach (var (opener, game) in openers.Zip(opened))
                waiting.Add((await opener.PlayAsync(await opener.PickAsync(game), right: 3)).GameId);

            var finders = new List<GamePlayer>();
            // Six finders, three on each process, compete for three waiting matches, so some must
            // end up opening their own.
            for (var n = 0; n < 6; n++) finders.Add(await PlayerOn(n % 2 == 0 ? _a : _b));

            // The searches are started together and awaited as a group; awaiting them one by one
            // would remove the race being tested.
            var found = await Task.WhenAll(finders.Select(f => f.FindAsync()));

            var joined = found.Where(g => waiting.Contains(g.GameId)).ToList();
            // If two finders were handed match 7, joined would hold two entries but only one
            // distinct id, and the counts would differ.
            Assert.Equal(joined.Count, joined.Select(g => g.GameId).Distinct().Count());
            foreach (var (gameId, opener) in waiting.Zip(openers))
            {
                var stored = (await opener.GetGameAsync(gameId)).ParticipantTwo;
                // A waiting match nobody joined gives 0 on both sides, so the test does not demand
                // that all three are taken. SingleOrDefault throws if two finders claim the same
                // match.
                Assert.Equal(joined.Where(g => g.GameId == gameId).Select(g => g.ParticipantTwo).SingleOrDefault(), stored);
            }

            // Joining and opening cost the same, so each finder has 1000 - 50 = 950; reading
            // through A covers the finders on B too.
            Assert.All(finders, f => Assert.Equal(950, _a.Account(f.Id).Coins));
        }
    }

    /// <summary>
    /// Crash stops A without leaving the cluster, so the others must notice its silence; CleanStop
    /// lets A sign itself off.
    /// </summary>
    public enum Ending { Crash, CleanStop }

    /// <summary>One player on A with a match against a player on B and another against a player on C.</summary>
    [ClusterTheory]
    [InlineData(Ending.Crash)]
    [InlineData(Ending.CleanStop)]
    public async Task Players_of_a_process_that_stops_go_offline_for_the_others_on_every_process(Ending ending)
    {
        await using var c = await GameBackend.StartAsync(sharing: _a);
        var one = await PlayerOn(_a);
        var two = await PlayerOn(_b);
        var three = await PlayerOn(c);
        // Order matters: player two takes the first match before the second is opened, so the
        // second is left for player three.
        await one.PlayAsync(await one.PickAsync(await one.FindAsync()), right: 3);
        await two.FindAsync();
        await one.PlayAsync(await one.PickAsync(await one.FindAsync()), right: 3);
        await three.FindAsync();
        await ExpectOnline(two, one.Id);
        await ExpectOnline(three, one.Id);

        if (ending == Ending.Crash)
        {
            await _a.Server.StopAsync(leave: false);
            async Task Beat()
            {
                // Advancing B moves the clock all processes share, and C has to be ticked
                // separately. Without that tick C would send no heartbeat and could be taken for
                // crashed as well.
                await _b.AdvanceAsync(PostgresCluster.HeartbeatEvery);
                await c.Server.TickNowAsync();
            }

            // The last beat of this loop starts at or below StaleAfter - HeartbeatEvery, so it
            // ends at or below StaleAfter. With a heartbeat of 10 and a limit of 30, say, beats
            // start at 0, 10 and 20 and stop at 30.
            while (_a.Clock.UtcNow - GameBackend.Start <= PostgresCluster.StaleAfter - PostgresCluster.HeartbeatEvery)
                await Beat();
            // The limit is reached at most, not passed, so A's session must still be stored; the
            // two beats that follow go beyond it.
            Assert.Equal(1, SessionsOf(one.Id));
            await Beat();
            await Beat();
        }
        else
            await _a.Server.StopAsync(leave: true);

        await ExpectOnline(two);
        await ExpectOnline(three);
        Assert.Equal(0, SessionsOf(one.Id));
        // Of the three process rows only those of B and C remain.
        Assert.Equal(2L, _b.Backend.Context.Database.Read(s => s.Scalar<long>("SELECT count(*) FROM game_processes;")));
    }

    [ClusterFact]
    public async Task Two_processes_starting_together_on_a_new_database_create_the_bots_once()
    {
        using var dir = new TempDir();
        var connection = TestDatabase.PostgresFor(dir.Path)!;
        // The tables are made beforehand because the lock below needs an accounts table to exist.
        // The GameStore is constructed only for its effect on the database.
        using (var tables = Database.Postgres(connection))
        {
            tables.Migrate(CoreSchema.Module, CoreSchema.Steps);
            _ = new GameStore(tables);
        }

        // Task.Run keeps a start-up that blocks on the lock off this thread, which must stay free
        // to release it. Port 0 asks the system for any free port, so the two cannot clash.
        Task<LocalBackend> Start(string name) => Task.Run(() =>
        {
            Directory.CreateDirectory(dir.File(name));
            return LocalBackend.StartAsync(new LocalBackendOptions
            {
                DataDir = dir.File(name), Postgres = connection, HttpPort = 0, UdpPort = 0, Console = TextWriter.Null,
            });
        });

        // Nobody may add an account until both processes have come as far as making their bots.
        await using var holder = new NpgsqlConnection(connection);
        await holder.OpenAsync();
        var hold = await holder.BeginTransactionAsync();
        // SHARE mode lets others read accounts but makes inserts wait until this transaction ends.
        await using (var lockAccounts = new NpgsqlCommand("LOCK TABLE accounts IN SHARE MODE;", holder, hold))
            await lockAccounts.ExecuteNonQueryAsync();
        var starting = new[] { Start("one"), Start("two") };
        // Counts lock requests still waiting. Advisory locks are included because one process may
        // wait for the table while the other waits its turn behind it; a count of 2 means both are
        // held up.
        await using (var waiting = new NpgsqlCommand("SELECT count(*) FROM pg_locks WHERE NOT granted AND (relation = 'accounts'::regclass OR locktype = 'advisory');", holder, hold))
        {
            // Reaching the deadline does not fail the test; it only ends the wait, and the lock is
            // then released anyway.
            var deadline = DateTime.UtcNow + GameTestClient.Patience;
            while ((long)(await waiting.ExecuteScalarAsync())! < 2 && DateTime.UtcNow < deadline) await Task.Yield();
        }

        // Committing releases the table lock, so both processes go on at the same moment.
        await hold.CommitAsync();
        var started = await Task.WhenAll(starting);
        try
        {
            var (bots, botAccounts) = started[0].Context.Database.Read(s => (
                s.Scalar<long>("SELECT count(*) FROM game_bots;"),
                s.Scalar<long>("SELECT count(*) FROM accounts WHERE phone LIKE 'bot-%';")));
            // One full set is 8 bots with 8 accounts; a second set from the other process would
            // raise the counts.
            Assert.Equal((8L, 8L), (bots, botAccounts));
        }
        finally
        {
            foreach (var backend in started) await backend.DisposeAsync();
        }
    }

    [ClusterFact]
    public async Task Messages_still_reach_a_process_after_its_listening_connection_is_cut()
    {
        var one = await PlayerOn(_a);
        var two = await PlayerOn(_b);
        await one.PlayAsync(await one.PickAsync(await one.FindAsync()), right: 3);
        await two.FindAsync();

        // The listener is found by its application name and ended through A's database connection;
        // true means PostgreSQL sent the signal.
        var cut = _a.Backend.Context.Database.Read(s => s.Scalar<bool>(
            "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = @name;", ("@name", ClusterOf(_b).ListenerName)));
        Assert.True(cut);
        // Said while nobody listens for process B, or just after: either way it arrives.
        Assert.True((await one.Client.AskAsync<SendChatAnswerMessage>(new SendChatMessage { ToUserId = two.Id, Message = "هنوز اینجایی؟" })).Succeeded);
        Assert.Equal("هنوز اینجایی؟", (await two.Client.ReceiveAsync<ChatMessageReceivedMessage>()).Chat.Message);

        // A second message shows that delivery goes on after the first has arrived, not just once.
        Assert.True((await one.Client.AskAsync<SendChatAnswerMessage>(new SendChatMessage { ToUserId = two.Id, Message = "خوب" })).Succeeded);
        Assert.Equal("خوب", (await two.Client.ReceiveAsync<ChatMessageReceivedMessage>()).Chat.Message);
    }
}

/// <summary>A theory about several game-server processes on one PostgreSQL database: skipped when the tests have none.</summary>
public sealed class ClusterTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Theories need their own attribute type for InlineData to be used; the reason text is shared
    /// with the fact attribute.
    /// </summary>
    public ClusterTheoryAttribute()
    {
        if (!TestDatabase.IsPostgres) Skip = ClusterFactAttribute.NoDatabase;
    }
}
