/*
 * Runs the whole back end with its bot accounts and checks both leaderboards and the league
 * prizes. BotsAheadOfThreePlayers gives the bots far higher scores than three new players, so a
 * bot that was counted anywhere would change the expected places. The boards and the prize claim
 * go through HTTP, while scores and accounts are set and read directly in the stores of the
 * running back end. The close-week command is parsed and run inside the test process on the same
 * data directory and clock.
 */
using System.Text.Json;
using Novira.Backend.Storage;

namespace Novira.Backend.Tests;

/// <summary>
/// The boards and the league with bots about, on the whole back end: bots play but are never ranked, and the
/// close-week verb ends the running week so that its winners can claim their prizes at once.
/// </summary>
public sealed class LeagueRankingTests : IAsyncLifetime
{
    private GameBackend _backend = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _backend = await GameBackend.StartAsync();
        _http = new HttpClient { BaseAddress = new Uri(_backend.Backend.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _backend.DisposeAsync();
    }

    private LeagueStore League => _backend.Backend.Context.League;

    /// <summary>
    /// Reads the table directly, since the tests need the ids of exactly the accounts the back end
    /// treats as bots.
    /// </summary>
    private List<int> BotIds() =>
        _backend.Backend.Context.Database.Read(s => s.Query("SELECT user_id FROM game_bots;", r => r.GetInt32(0)));

    /// <summary>Three players and every bot, the bots far ahead on cups and on this week's points.</summary>
    private (int[] Players, string[] Tokens, List<int> Bots) BotsAheadOfThreePlayers()
    {
        var bots = BotIds();
        Assert.NotEmpty(bots);
        foreach (var bot in bots)
        {
            // 1000 against at most 30 for a player, so a ranked bot would take the first places on
            // both boards.
            _backend.Accounts.AddCups(bot, 1000);
            League.AddScore(bot, 1000, _backend.Clock.UtcNow);
        }
        var players = new int[3];
        var tokens = new string[3];
        for (var i = 0; i < 3; i++)
        {
            (players[i], tokens[i]) = _backend.CreateAccount(coins: 0);
            // Gives 30, 20 and 10, so the returned array is already in the expected order of rank.
            _backend.Accounts.AddCups(players[i], 30 - i * 10);
            League.AddScore(players[i], 30 - i * 10, _backend.Clock.UtcNow);
        }
        return (players, tokens, bots);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task Bots_are_on_neither_board_and_do_not_push_a_player_down(int type)
    {
        var (players, _, bots) = BotsAheadOfThreePlayers();

        var rows = new List<int>();
        for (var page = 0; ; page++)
        {
            var ids = (await Board(players[2], type, page)).GetProperty("scores").EnumerateArray().Select(s => s.GetProperty("user_id").GetInt32()).ToList();
            // The first empty page marks the end of the board.
            if (ids.Count == 0) break;
            rows.AddRange(ids);
        }

        Assert.Empty(rows.Intersect(bots));
        // Filtering keeps the order of the board, so this checks the players' order among
        // themselves and would tolerate other accounts between them.
        Assert.Equal(players, rows.Where(players.Contains));
        // The player's own index has to match the row found by paging; counting bots in one but
        // not in the other would show up here.
        Assert.Equal(rows.IndexOf(players[2]), (await Board(players[2], type, 0)).GetProperty("self_index").GetInt32());
    }

    [Fact]
    public async Task The_close_week_verb_gives_the_players_the_prize_places_and_starts_a_fresh_week()
    {
        var (players, tokens, bots) = BotsAheadOfThreePlayers();
        // Remembered to show later that closing early does not move the end of the league week.
        var endBefore = (await Post("/api/getoptions")).GetProperty("league_end_time").GetInt64();
        _backend.Clock.Advance(TimeSpan.FromMinutes(5));

        var command = CommandLine.Parse(["close-week", "--data-dir", _backend.DataDir, .. TestDatabase.CommandLineFor(_backend.DataDir)]);
        Assert.Null(command.Error);
        Assert.True(command.CloseWeek);
        // The command must use the test's clock; with another time it could look at a different
        // week than the one holding the points.
        command.Options.Clock = _backend.Clock;
        // Runs while the back end is still up, so the checks below also show that the running
        // server sees the result.
        Assert.Equal(0, Game.CloseWeekCommand.Run(command.Options));

        // Scores of 30, 20 and 10 give places 1, 2 and 3, although every bot has more points.
        Assert.Equal(new byte[] { 1, 2, 3 }, players.Select(id => _backend.Account(id).LeaguePrizePlace));
        Assert.All(bots, bot => Assert.Equal(0, _backend.Account(bot).LeaguePrizePlace));
        // The new week runs to the calendar's end, and its board starts empty.
        Assert.Equal(endBefore, (await Post("/api/getoptions")).GetProperty("league_end_time").GetInt64());
        Assert.Empty((await Board(players[0], 1, 0)).GetProperty("scores").EnumerateArray());

        var prize = _backend.Backend.Context.Settings.LeaguePrize(1);
        // Guards the next checks: with a prize of zero, a claim that paid nothing would look
        // correct.
        Assert.True(prize > 0);
        Assert.Equal(0, (await Post("/api/leaguerewards", ("user_id", players[0].ToString()), ("token", tokens[0]))).Code());
        // The account was created with 0 coins, so its balance after the claim is the prize
        // itself.
        Assert.Equal(prize, _backend.Account(players[0]).Coins);
        // Claiming uses up the place, so the same request is refused the second time.
        Assert.NotEqual(0, (await Post("/api/leaguerewards", ("user_id", players[0].ToString()), ("token", tokens[0]))).Code());

        // Points won now count for the new week; a second close ends that one, and the calendar's own end
        // later closes no week twice.
        League.AddScore(players[1], 5, _backend.Clock.UtcNow);
        _backend.Clock.Advance(TimeSpan.FromMinutes(1));
        // Returns the ids that won a place. Just this player has scored since the first close, so
        // it stands alone.
        Assert.Equal([players[1]], League.CloseCurrentWeek(_backend.Clock.UtcNow));
        _backend.Clock.Advance(TimeSpan.FromDays(7));
        League.CloseFinishedWeeks(_backend.Clock.UtcNow);
        // The second player's unclaimed place 2 is replaced by the new place 1, while the third
        // player, who won nothing since, still holds place 3 from the first close.
        Assert.Equal((1, 3), (_backend.Account(players[1]).LeaguePrizePlace, _backend.Account(players[2]).LeaguePrizePlace));
    }

    [Fact]
    public void The_close_week_verb_needs_a_back_end_database()
    {
        // This directory holds no back end, so the command has to report failure through its exit
        // code.
        var command = CommandLine.Parse(["close-week", "--data-dir", Path.Combine(_backend.Root, "elsewhere")]);

        Assert.Equal(1, Game.CloseWeekCommand.Run(command.Options));
    }

    private Task<JsonElement> Board(int userId, int type, int page) =>
        Post("/api/leaderboard", ("user_id", userId.ToString()), ("type", type.ToString()), ("page", page.ToString()));

    private async Task<JsonElement> Post(string path, params (string Name, string Value)[] fields)
    {
        using var body = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await _http.PostAsync(path, body);
        // Clone detaches the element from the document it was parsed from, so callers can keep it.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
