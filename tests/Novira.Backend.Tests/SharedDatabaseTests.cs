/*
 * Races two Database objects over one database to show that a change both sides attempt at once
 * takes effect once. Most tests build one store per side, then hand Together a piece of work that
 * two threads run simultaneously for each round, with an optional preparation step before it. The
 * answers come back in pairs, and a test checks that each pair holds one winner and one loser,
 * then checks the stored total. The last test races two whole back ends through their web API
 * instead.
 */
using Novira.Backend.Game;
using Novira.Backend.Storage;

namespace Novira.Backend.Tests;

/// <summary>
/// Two back-end processes on one PostgreSQL database, as two Database objects: each check-and-change a
/// store makes holds when the other process makes the same change at the same moment, round after round.
/// </summary>
public sealed class SharedDatabaseTests : IDisposable
{
    private const int Rounds = 40;
    /// <summary>
    /// The Monday lies inside a league week that starts on Saturday, so adding whole weeks lands in
    /// a new league week each time.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2025, 3, 17, 10, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();
    private readonly Database _one;
    private readonly Database _two;

    public SharedDatabaseTests()
    {
        // Both open the same folder and name, which is what makes them share one database. xUnit
        // creates the class anew for each test, so tests do not see each other's rows.
        _one = TestDatabase.Open(_dir.Path, "shared.db");
        _two = TestDatabase.Open(_dir.Path, "shared.db");
        // One migration is enough, since the second object works on the same tables.
        _one.Migrate(CoreSchema.Module, CoreSchema.Steps);
    }

    public void Dispose()
    {
        // The connections are closed before the directory they may use is removed.
        _one.Dispose();
        _two.Dispose();
        _dir.Dispose();
    }

    [PostgresFact]
    public void An_offer_confirmed_by_both_processes_at_once_is_credited_once()
    {
        var id = NewAccount(coins: 0);
        var pages = new[] { new PaymentStore(_one), new PaymentStore(_two) };
        // Offers are made by the two sides in turn, so each side also confirms offers that the
        // other one made.
        var offers = Enumerable.Range(0, Rounds).Select(round => pages[round % 2].Offer(id, 1, 500, "5000", 1000)).ToList();

        var answers = Together((side, round) => pages[side].Confirm(offers[round], 1001).Result);

        // Either side may win, so the pair is sorted before comparing; the expected order is that
        // of the enum's values.
        Assert.All(answers, pair => Assert.Equal([PaymentResult.Credited, PaymentResult.AlreadyPaid], pair.Order()));
        Assert.Equal(Rounds * 500, new AccountStore(_one).Get(id)!.Coins);
    }

    [PostgresFact]
    public void A_rewarded_video_asked_of_both_processes_at_once_is_paid_once()
    {
        var id = NewAccount(coins: 0);
        var accounts = Stores(db => new AccountStore(db));

        // Time moves on by 100 each round, more than the 60 passed with it, so an earlier payment
        // does not block the next round.
        var paid = Together((side, round) => accounts[side].TryPayVideo(id, 30, 10_000 + round * 100, 60, consumesMatchPrize: false));

        // The refused side answers null, which sorts before 30.
        Assert.All(paid, pair => Assert.Equal([null, 30], pair.Order()));
        Assert.Equal(Rounds * 30, accounts[0].Get(id)!.Coins);
    }

    [PostgresFact]
    public void A_daily_reward_collected_by_both_processes_at_once_is_paid_once()
    {
        var id = NewAccount(coins: 0);
        var accounts = Stores(db => new AccountStore(db));
        // The stored text must match what round 0 expects, or no side could collect.
        accounts[0].SetDailyRewards(id, 1, "rewards 0");

        // Each round names the text it expects and the one to put in its place. The winner of
        // round 0 leaves "rewards 1", which makes the loser's expectation stale and is what round
        // 1 looks for.
        var collected = Together((side, round) => accounts[side].TryCollectDailyReward(id, $"rewards {round}", $"rewards {round + 1}", 20));

        Assert.All(collected, pair => Assert.Equal([false, true], pair.Order()));
        Assert.Equal((Rounds * 20, $"rewards {Rounds}"), (accounts[0].Get(id)!.Coins, accounts[0].Get(id)!.DailyRewardsData));
    }

    [PostgresFact]
    public void A_league_prize_place_taken_by_both_processes_at_once_is_taken_once()
    {
        var id = NewAccount(coins: 0);
        var accounts = Stores(db => new AccountStore(db));

        // The place is set again before each round, because taking it clears it. It cycles through
        // 1, 2 and 3: round 4 gives 4 % 3 + 1 = 2. The loser gets 0.
        var taken = Together((side, round) => accounts[side].TakeLeaguePrizePlace(id),
            round => _one.Write(s => s.Execute("UPDATE accounts SET league_prize_place = @place WHERE id = @id;", ("@place", round % 3 + 1), ("@id", id))));

        Assert.All(taken.Select((pair, round) => (pair, round)), t => Assert.Equal([(byte)0, (byte)(t.round % 3 + 1)], t.pair.Order()));
    }

    [PostgresFact]
    public void A_finished_league_week_closed_by_both_processes_at_once_gives_its_places_once()
    {
        var players = Enumerable.Range(0, 3).Select(_ => NewAccount(coins: 0)).ToList();
        var leagues = Stores(db => new LeagueStore(db, new LeagueCalendar(DayOfWeek.Saturday, TimeSpan.Zero)));
        var accounts = new AccountStore(_one);
        DateTimeOffset Week(int round) => Monday.AddDays(7 * round);
        var places = new List<byte[]>();

        // Preparation for a round first collects the places given by the previous closing, then
        // scores the new week; both sides then close as of the week after. With scores of 30, 20
        // and 10 the places must be 1, 2 and 3.
        Together((side, round) => leagues[side].CloseFinishedWeeks(Week(round + 1)),
            round =>
            {
                if (round > 0) places.Add([.. players.Select(accounts.TakeLeaguePrizePlace)]);
                for (var i = 0; i < players.Count; i++) leagues[0].AddScore(players[i], 30 - 10 * i, Week(round));
            });

        Assert.All(places, taken => Assert.Equal([1, 2, 3], taken));
        // One row per closed week: a week closed twice must not be recorded twice.
        Assert.Equal(Rounds, _one.Read(s => s.Scalar<long>("SELECT count(*) FROM league_closed_weeks;")));
    }

    [PostgresFact]
    public void Sign_up_limits_and_wrong_codes_hold_across_processes()
    {
        var signUps = Stores(db => new SignUpStore(db));
        // Only the limit per phone can bite; 40 rounds from one source stay far below the other
        // two.
        var onePerPhone = new SignUpLimits(PerPhone: 1, PerSource: 1000, Total: 1000);

        var started = Together((side, round) =>
            signUps[side].TryStart($"0912{round:D7}", "10.0.0.1", $"token-{round}-{side}", "1234", 1000, 600, onePerPhone));
        // Each phone's single sign-up allows one wrong code; the second guess at the same moment is refused.
        var checks = Together((side, round) =>
        {
            // Only the winner's token belongs to a sign-up, so both sides guess with that one,
            // whichever side it came from.
            var token = started[round][0] ? $"token-{round}-0" : $"token-{round}-1";
            return signUps[side].Verify($"0912{round:D7}", token, "9999", 1001, maxFailedAttempts: 1, registrationSeconds: 600);
        });

        Assert.All(started, pair => Assert.Equal([false, true], pair.Order()));
        Assert.All(checks, pair => Assert.Equal([CodeCheck.WrongCode, CodeCheck.TooManyAttempts], pair.Order()));
    }

    [PostgresFact]
    public void An_exclusive_write_reads_and_writes_without_the_other_process_in_between()
    {
        _one.Write(s => s.Execute("CREATE TABLE counters (id INTEGER PRIMARY KEY, value INTEGER NOT NULL); INSERT INTO counters VALUES (1, 0);"));

        // Were the read and the write not exclusive, both sides could read 5 and both write 6,
        // losing one step. The final 80 for 40 rounds shows that none was lost.
        Together((side, round) => new[] { _one, _two }[side].WriteExclusive("counter", s =>
        {
            var value = s.Scalar<long>("SELECT value FROM counters WHERE id = 1;");
            s.Execute("UPDATE counters SET value = @value WHERE id = 1;", ("@value", value + 1));
        }));

        Assert.Equal(2L * Rounds, _one.Read(s => s.Scalar<long>("SELECT value FROM counters WHERE id = 1;")));
    }

    [PostgresFact]
    public void Two_processes_starting_on_an_empty_database_at_once_migrate_it_once()
    {
        var versions = Together((side, round) =>
        {
            // Each side opens its own Database inside the race, so the migration itself is
            // contested. Each round has its own folder, and so an empty database.
            using var db = Database.Postgres(TestDatabase.PostgresFor(RoundFolder(round))!);
            db.Migrate(CoreSchema.Module, CoreSchema.Steps);
            db.Migrate(GameSchema.Module, GameSchema.Steps);
            return (db.ModuleVersion(CoreSchema.Module), db.ModuleVersion(GameSchema.Module));
        }, round => TestDatabase.PostgresFor(RoundFolder(round)), rounds: 10);

        foreach (var round in Enumerable.Range(0, 10)) TestDatabase.Drop(RoundFolder(round));
        var expected = (CoreSchema.Steps.Postgres.Count, GameSchema.Steps.Postgres.Count);
        // A step run twice or skipped would show as a failure or as a version other than the step
        // count.
        Assert.All(versions, pair => Assert.All(pair, version => Assert.Equal(expected, version)));
    }

    [PostgresFact]
    public async Task A_user_name_registered_on_both_processes_at_once_is_answered_as_taken_on_the_second()
    {
        await using var first = await TestBackend.StartAsync();
        await using var second = await TestBackend.StartAsync(postgres: TestDatabase.PostgresFor(first.DataDir));
        for (var round = 0; round < 10; round++)
        {
            // The phones differ by prefix, so the user name is the only thing the two
            // registrations can clash over.
            var forms = await Task.WhenAll(VerifiedForm(first, $"0913{round:D7}"), VerifiedForm(second, $"0914{round:D7}"));

            var answers = await Task.WhenAll(
                first.PostAsync("/api/registeruser", [.. forms[0], ("username", $"same{round}")]),
                second.PostAsync("/api/registeruser", [.. forms[1], ("username", $"same{round}")]));

            Assert.Equal([0, (int)Web.ResultCode.UsernameTaken], answers.Select(a => a.Code()).Order());
        }
    }

    /// <summary>
    /// Takes a phone through the check and the code so that only registration is left. The caller
    /// adds the user name to the returned fields.
    /// </summary>
    private static async Task<(string Name, string Value)[]> VerifiedForm(TestBackend backend, string phone)
    {
        var token = (await backend.PostAsync("/api/checkphone", ("phone_number", phone))).GetProperty("token").GetString()!;
        var verified = await backend.PostAsync("/api/verifyphone", ("phone_number", phone), ("token", token), ("verification_code", backend.LastCodeFor(phone)));
        Assert.Equal(0, verified.Code());
        return [("phone_number", phone), ("token", token), ("nickname", "بازیکن")];
    }

    private string RoundFolder(int round) => Path.Combine(_dir.Path, $"round-{round}");

    private T[] Stores<T>(Func<Database, T> create) => [create(_one), create(_two)];

    /// <summary>
    /// Numbers the accounts of one test so that phones and user names do not repeat: the first is
    /// 09150000001 and player1.
    /// </summary>
    private int _accounts;

    private int NewAccount(int coins)
    {
        var n = ++_accounts;
        return new AccountStore(_one).Create($"0915{n:D7}", $"player{n}", "nick", coins, null, 1000).Account.Id;
    }

    /// <summary>
    /// Lets work without an answer use the same rounds; the zeros are thrown away.
    /// </summary>
    private static void Together(Action<int, int> work, Action<int>? prepare = null) => Together((side, round) =>
    {
        work(side, round);
        return 0;
    }, prepare);

    /// <summary>
    /// Runs <paramref name="work"/> for the same round on both sides at once (side 0 and 1 on threads of their
    /// own), round after round; <paramref name="prepare"/> runs alone before each round. Each round's answers, side 0 first.
    /// </summary>
    private static List<T[]> Together<T>(Func<int, int, T> work, Action<int>? prepare = null, int rounds = Rounds)
    {
        // Each thread writes only its own slot of a round's pair, and the list is read after both
        // threads have ended, so no lock is needed.
        var answers = Enumerable.Range(0, rounds).Select(_ => new T[2]).ToList();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        using var barrier = new Barrier(2);
        var sides = Enumerable.Range(0, 2).Select(side => new Thread(() =>
        {
            try
            {
                for (var round = 0; round < rounds; round++)
                {
                    // The first wait brings both sides to the end of the previous round. Side 0
                    // then prepares while side 1 is held at the second wait, which releases both
                    // into the work together.
                    barrier.SignalAndWait();
                    if (side == 0) prepare?.Invoke(round);
                    barrier.SignalAndWait();
                    answers[round][side] = work(side, round);
                }
            }
            catch (Exception e)
            {
                // An exception left unhandled on a thread would end the whole test process, so it
                // is kept and thrown on the test's own thread after both have joined.
                failures.Enqueue(e);
            }
            finally
            {
                // A side that stops lets the other run its remaining rounds alone instead of waiting for ever.
                barrier.RemoveParticipant();
            }
        })).ToList();
        foreach (var side in sides) side.Start();
        foreach (var side in sides) side.Join();
        if (!failures.IsEmpty) throw new AggregateException(failures);
        return answers;
    }
}
