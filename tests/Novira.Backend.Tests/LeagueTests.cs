/*
 * Tests the league calendar and the weekly score store directly against a database, without a
 * server. Each test gets its own temporary directory, and the moment is passed into every league
 * call, so weeks pass by handing in a later date. Scores go in through AddScore, closing a
 * finished week writes prize places to the accounts, and the account store is used to read and
 * take them.
 */
using Novira.Backend.Storage;

namespace Novira.Backend.Tests;

public sealed class LeagueTests : IDisposable
{
    /// <summary>
    /// 210 minutes are 3 hours 30 minutes, a fixed offset without daylight saving.
    /// </summary>
    private static readonly TimeSpan Tehran = TimeSpan.FromMinutes(210);

    private readonly TempDir _dir = new();
    private readonly Database _db;
    private readonly AccountStore _accounts;
    private readonly LeagueStore _league;

    public LeagueTests()
    {
        _db = TestDatabase.Open(_dir.Path, "league.db");
        // The tables have to exist before the stores are used.
        _db.Migrate(CoreSchema.Module, CoreSchema.Steps);
        _accounts = new AccountStore(_db);
        _league = new LeagueStore(_db, new LeagueCalendar(DayOfWeek.Saturday, Tehran));
    }

    public void Dispose()
    {
        // The database is closed before the directory it was opened in is removed.
        _db.Dispose();
        _dir.Dispose();
    }

    // 2025-03-15 was a Saturday. In UTC+03:30 its midnight is 2025-03-14 20:30 UTC.
    [Theory]
    [InlineData("2025-03-14T20:30:00+00:00", "2025-03-14T20:30:00+00:00")]
    [InlineData("2025-03-14T20:29:59+00:00", "2025-03-07T20:30:00+00:00")]
    [InlineData("2025-03-20T12:00:00+00:00", "2025-03-14T20:30:00+00:00")]
    [InlineData("2025-03-21T20:29:59+00:00", "2025-03-14T20:30:00+00:00")]
    public void WeekStart_IsSaturdayMidnightInTheLeagueTimeZone(string moment, string expectedStart)
    {
        var calendar = new LeagueCalendar(DayOfWeek.Saturday, Tehran);

        // The cases sit on the borders: 20:30:00 on the 14th opens a week, one second earlier
        // still belongs to the week before, and 20:29:59 on the 21st is the last second.
        Assert.Equal(DateTimeOffset.Parse(expectedStart).ToUnixTimeSeconds(), calendar.WeekStart(DateTimeOffset.Parse(moment)));
        Assert.Equal(calendar.WeekStart(DateTimeOffset.Parse(moment)) + LeagueCalendar.WeekSeconds, calendar.WeekEnd(DateTimeOffset.Parse(moment)));
    }

    [Fact]
    public void FinishedWeek_GivesTopThreeTheirPlaceOnce()
    {
        var week = DateTimeOffset.Parse("2025-03-17T10:00:00+00:00");
        var ids = Enumerable.Range(1, 5).Select(i => _accounts.Create($"0912000000{i}", $"player{i}", "n", 0, null, 0).Account.Id).ToArray();
        // The second and third accounts tie at 90, so the lower id gets place 1 and the other
        // place 2. The first account's 50 takes place 3, and 10 and 0 get nothing.
        int[] points = [50, 90, 90, 10, 0];
        for (var i = 0; i < ids.Length; i++) _league.AddScore(ids[i], points[i], week);

        // The week is still running at this moment, so closing must change nothing.
        _league.CloseFinishedWeeks(week);
        Assert.All(ids, id => Assert.Equal(0, _accounts.Get(id)!.LeaguePrizePlace));

        _league.CloseFinishedWeeks(week.AddDays(7));
        // Equal scores are ordered by account id, as on the board.
        Assert.Equal(new byte[] { 3, 1, 2, 0, 0 }, ids.Select(id => _accounts.Get(id)!.LeaguePrizePlace));

        // Taking a place resets it to 0. The next close, one day later, would make a repeated
        // award for the same week visible.
        foreach (var id in ids) _accounts.TakeLeaguePrizePlace(id);
        _league.CloseFinishedWeeks(week.AddDays(8));
        Assert.All(ids, id => Assert.Equal(0, _accounts.Get(id)!.LeaguePrizePlace));
    }

    [Fact]
    public void IndexOf_PlayerWithoutPointsComesAfterEveryScorer()
    {
        var now = DateTimeOffset.Parse("2025-03-17T10:00:00+00:00");
        var a = _accounts.Create("09120000001", "a1", "a", 0, null, 0).Account.Id;
        var b = _accounts.Create("09120000002", "b1", "b", 0, null, 0).Account.Id;
        var idle = _accounts.Create("09120000003", "c1", "c", 0, null, 0).Account.Id;
        _league.AddScore(a, 5, now);
        _league.AddScore(b, 9, now);
        // Scores within a week add up: 5 + 3 = 8, which stays below the 9 of the other player.
        _league.AddScore(a, 3, now);

        // Indexes count from zero. The idle player gets 2, the number of players who have points.
        Assert.Equal((1, 0, 2), (_league.IndexOf(a, now), _league.IndexOf(b, now), _league.IndexOf(idle, now)));
        Assert.Equal(8, _league.ScoreOf(a, now));
        // The same account has no points a week later, because scores are kept per week.
        Assert.Equal(0, _league.ScoreOf(a, now.AddDays(7)));
    }
}
