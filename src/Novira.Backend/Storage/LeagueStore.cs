namespace Novira.Backend.Storage;

/// <summary>Weekly league weeks: each starts at midnight of a fixed weekday in a fixed time zone offset.</summary>
public sealed class LeagueCalendar
{
    public const long WeekSeconds = 7 * 86_400;

    private readonly DayOfWeek _startDay;
    private readonly TimeSpan _offset;

    public LeagueCalendar(DayOfWeek startDay, TimeSpan utcOffset)
    {
        _startDay = startDay;
        _offset = utcOffset;
    }

    /// <summary>Unix seconds at which the week holding the given moment began.</summary>
    public long WeekStart(DateTimeOffset moment)
    {
        var local = moment.ToOffset(_offset);
        var daysBack = ((int)local.DayOfWeek - (int)_startDay + 7) % 7;
        var start = new DateTimeOffset(local.Date, _offset).AddDays(-daysBack);
        return start.ToUnixTimeSeconds();
    }

    public long WeekEnd(DateTimeOffset moment) => WeekStart(moment) + WeekSeconds;
}

public sealed record BoardEntry(int UserId, int Score, string Nickname);

/// <summary>
/// Scores of the weekly league. A finished week is closed lazily, the first time anyone looks at the league
/// after its end: its first three ranked players get their prize place on their accounts, once. A week can
/// also be closed early (<see cref="CloseCurrentWeek"/>): the next one then starts at that moment and runs to
/// the calendar's end of the week. Unranked accounts (the bots) are on no board and win no place.
/// </summary>
public sealed class LeagueStore
{
    private readonly Database _db;
    private readonly LeagueCalendar _calendar;

    public LeagueStore(Database db, LeagueCalendar calendar)
    {
        _db = db;
        _calendar = calendar;
    }

    public LeagueCalendar Calendar => _calendar;

    /// <summary>Unix seconds at which the week holding <paramref name="now"/> began, counting weeks closed early.</summary>
    public long WeekStart(DateTimeOffset now) => _db.Read(s => WeekStart(s, now));

    /// <summary>Adds points to the player's score in the week holding <paramref name="now"/>.</summary>
    public void AddScore(int userId, int points, DateTimeOffset now) =>
        _db.Write(s => s.Execute(
            "INSERT INTO league_scores (week_start, user_id, score) VALUES (@week, @user, CASE WHEN @points > 0 THEN @points ELSE 0 END) " +
            "ON CONFLICT(week_start, user_id) DO UPDATE SET score = CASE WHEN league_scores.score + @points < 0 THEN 0 " +
            "WHEN league_scores.score + @points > 2147483647 THEN 2147483647 ELSE league_scores.score + @points END;",
            ("@week", WeekStart(s, now)), ("@user", userId), ("@points", points)));

    public int ScoreOf(int userId, DateTimeOffset now) =>
        _db.Read(s => (int)(s.Scalar<long?>("SELECT score FROM league_scores WHERE week_start = @week AND user_id = @user;",
            ("@week", WeekStart(s, now)), ("@user", userId)) ?? 0));

    /// <summary>Gives the prize places of every finished week not closed yet. Safe to call as often as wanted.</summary>
    public void CloseFinishedWeeks(DateTimeOffset now) => _db.Write(s => CloseFinishedWeeks(s, now));

    /// <summary>
    /// Ends the running week now: its first three get their places at once and a new week starts. Returns the
    /// winners of the weeks this closed (normally just the running one), first place first.
    /// </summary>
    public List<int> CloseCurrentWeek(DateTimeOffset now) =>
        _db.Write(s =>
        {
            s.Execute("INSERT INTO league_early_starts (week_start) VALUES (@start) ON CONFLICT DO NOTHING;", ("@start", now.ToUnixTimeSeconds()));
            return CloseFinishedWeeks(s, now);
        });

    /// <summary>One page of the week's board: ranked players with points, best first, ties by account id.</summary>
    public List<BoardEntry> Page(DateTimeOffset now, int page, int pageSize) =>
        _db.Read(s => s.Query(
            "SELECT l.user_id, l.score, a.nickname FROM league_scores l JOIN accounts a ON a.id = l.user_id " +
            "WHERE l.week_start = @week AND l.score > 0 AND a.ranked = 1 ORDER BY l.score DESC, l.user_id LIMIT @take OFFSET @skip;",
            r => new BoardEntry(r.GetInt32(0), r.GetInt32(1), r.GetString(2)),
            ("@week", WeekStart(s, now)), ("@take", pageSize), ("@skip", (long)page * pageSize)));

    /// <summary>The player's place counted from 0; a player without points this week comes after everyone who has some.</summary>
    public int IndexOf(int userId, DateTimeOffset now) =>
        _db.Read(s =>
        {
            var week = WeekStart(s, now);
            var score = s.Scalar<long?>("SELECT score FROM league_scores WHERE week_start = @week AND user_id = @user AND score > 0;",
                ("@week", week), ("@user", userId));
            const string scorers = "SELECT count(*) FROM league_scores l JOIN accounts a ON a.id = l.user_id " +
                "WHERE l.week_start = @week AND l.score > 0 AND a.ranked = 1";
            return (int)(score is null
                ? s.Scalar<long>(scorers + ";", ("@week", week))
                : s.Scalar<long>(scorers + " AND (l.score > @score OR (l.score = @score AND l.user_id < @user));",
                    ("@week", week), ("@score", score), ("@user", userId)));
        });

    private long WeekStart(DbScope s, DateTimeOffset now)
    {
        var calendarStart = _calendar.WeekStart(now);
        var earlyStart = s.Scalar<long?>(
            "SELECT max(week_start) FROM league_early_starts WHERE week_start > @start AND week_start <= @now;",
            ("@start", calendarStart), ("@now", now.ToUnixTimeSeconds()));
        return earlyStart ?? calendarStart;
    }

    private List<int> CloseFinishedWeeks(DbScope s, DateTimeOffset now)
    {
        var weeks = s.Query(
            "SELECT DISTINCT week_start FROM league_scores WHERE week_start < @current " +
            "AND week_start NOT IN (SELECT week_start FROM league_closed_weeks) ORDER BY week_start;",
            r => r.GetInt64(0), ("@current", WeekStart(s, now)));
        var allWinners = new List<int>();
        foreach (var week in weeks)
        {
            // Claiming the week comes first: a server that finds it claimed by another leaves its places alone.
            if (s.Execute("INSERT INTO league_closed_weeks (week_start) VALUES (@week) ON CONFLICT DO NOTHING;", ("@week", week)) == 0)
                continue;
            var winners = s.Query(
                "SELECT l.user_id FROM league_scores l JOIN accounts a ON a.id = l.user_id " +
                "WHERE l.week_start = @week AND l.score > 0 AND a.ranked = 1 ORDER BY l.score DESC, l.user_id LIMIT 3;",
                r => r.GetInt32(0), ("@week", week));
            for (var place = 0; place < winners.Count; place++)
                s.Execute("UPDATE accounts SET league_prize_place = @place WHERE id = @id;", ("@place", place + 1), ("@id", winners[place]));
            allWinners.AddRange(winners);
        }
        return allWinners;
    }
}
