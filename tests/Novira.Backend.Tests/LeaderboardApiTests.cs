/*
 * Checks the leaderboard endpoint over HTTP, where type 0 ranks by cups and type 1 by points of
 * the current week. InitializeAsync fills both boards with many tied scores, and the tests compare
 * the answers with an order worked out from the stores: score descending, then account id
 * ascending. Paging, a player's own position, the change of week and refused input are covered.
 */
using System.Text.Json;

namespace Novira.Backend.Tests;

public sealed class LeaderboardApiTests : IAsyncLifetime
{
    /// <summary>
    /// Enough for more than two pages of 20: the cups board reads 20, 20, 5 and then an empty page.
    /// </summary>
    private const int Players = 45;
    private TestBackend _server = null!;
    private readonly List<int> _ids = [];

    public async Task InitializeAsync()
    {
        _server = await TestBackend.StartAsync();
        var accounts = _server.Context.Accounts;
        for (var i = 0; i < Players; i++)
        {
            // The padded index makes every phone number and user name unique; index 7 gives
            // 09120000007.
            var id = accounts.Create($"0912{i:D7}", $"player{i}", $"بازیکن {i}", 0, null, 0).Account.Id;
            _ids.Add(id);
            // Many ties, so only a stable tie order keeps pages from overlapping.
            accounts.AddCups(id, i % 7 * 10);
            // Every third player stays without weekly points, which leaves 30 of the 45 on that
            // board. Index 5, for example, gets 50 cups and 2 points.
            if (i % 3 != 0) _server.Context.League.AddScore(id, i % 4 + 1, _server.Clock.UtcNow);
        }
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task Pages_FollowEachOtherWithoutGapsOrOverlap(int type)
    {
        var rows = new List<(int UserId, int Score)>();
        var sizes = new List<int>();
        for (var page = 0; ; page++)
        {
            var answer = await Board(_ids[0], type, page);
            Assert.Equal(0, answer.Code());
            var scores = answer.GetProperty("scores").EnumerateArray()
                .Select(s => (s.GetProperty("user_id").GetInt32(), s.GetProperty("score").GetInt32())).ToList();
            sizes.Add(scores.Count);
            // A page past the end is a normal, empty answer, and its size is recorded before the
            // loop stops.
            if (scores.Count == 0) break;
            rows.AddRange(scores);
        }

        // The cups board lists players with zero cups too, while the weekly board leaves out those
        // without points.
        var expected = type == 0
            ? _ids.Select(id => (id, _server.Context.Accounts.Get(id)!.Cups))
            : _ids.Select(id => (id, _server.Context.League.ScoreOf(id, _server.Clock.UtcNow))).Where(r => r.Item2 > 0);
        var ordered = expected.OrderByDescending(r => r.Item2).ThenBy(r => r.Item1).ToList();
        Assert.Equal(ordered, rows);
        // The last two sizes are the final page with rows, which may be short, and the empty one.
        // For the weekly board 20, 10, 0 leaves a single 20 to check.
        Assert.All(sizes.SkipLast(2), size => Assert.Equal(20, size));
        Assert.Equal(0, sizes[^1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task SelfIndex_IsThePlayersPositionOnTheBoard(int type)
    {
        var all = new List<int>();
        // Three pages hold up to 60 rows, so they cover all 45 players.
        for (var page = 0; page < 3; page++)
            all.AddRange((await Board(_ids[0], type, page)).GetProperty("scores").EnumerateArray().Select(s => s.GetProperty("user_id").GetInt32()));

        // The sample mixes both cases: index 1 has weekly points, while 6, 21 and 36 are multiples
        // of three and have none.
        foreach (var id in _ids.Where((_, i) => i % 5 == 1))
        {
            var answer = await Board(id, type, 0);
            // A player without points this week is placed right after the last player who has some.
            var expected = all.Contains(id) ? all.IndexOf(id) : all.Count;
            Assert.Equal(expected, answer.GetProperty("self_index").GetInt32());
            var score = type == 0 ? _server.Context.Accounts.Get(id)!.Cups : _server.Context.League.ScoreOf(id, _server.Clock.UtcNow);
            Assert.Equal(score, answer.GetProperty("self_score").GetInt32());
        }
    }

    [Fact]
    public async Task WeeklyBoard_StartsEmptyInANewWeek()
    {
        // Seven days lead into the next week from whatever day the clock started on.
        _server.Clock.Advance(TimeSpan.FromDays(7));

        var answer = await Board(_ids[1], 1, 0);

        Assert.Empty(answer.GetProperty("scores").EnumerateArray());
        // This player had 2 points last week. With no scorers in the new one, the place after the
        // last scorer is index 0.
        Assert.Equal((0, 0), (answer.GetProperty("self_index").GetInt32(), answer.GetProperty("self_score").GetInt32()));
    }

    [Theory]
    [InlineData("2", "0")]
    [InlineData("0", "-1")]
    [InlineData("1", "x")]
    public async Task BadTypeOrPage_IsRefused(string type, string page)
    {
        // Posts raw text because Board takes numbers and could not send "x".
        var answer = await _server.PostAsync("/api/leaderboard", ("user_id", _ids[0].ToString()), ("type", type), ("page", page));

        Assert.Equal((int)Web.ResultCode.InvalidRequest, answer.Code());
    }

    [Fact]
    public async Task UnknownPlayer_IsRefused()
    {
        // One above the highest id created here, so no account has it.
        Assert.Equal((int)Web.ResultCode.NotFound, (await Board(_ids.Max() + 1, 0, 0)).Code());
    }

    private Task<JsonElement> Board(int userId, int type, int page) =>
        _server.PostAsync("/api/leaderboard", ("user_id", userId.ToString()), ("type", type.ToString()), ("page", page.ToString()));
}
