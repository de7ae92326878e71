/*
 * Checks that a restart leaves finished matches in the database while they can still be listed,
 * fetched by id and relied on to let two players chat. The test writes finished rows straight into
 * game_matches, restarts the backend and then asks as the players would. xUnit runs
 * InitializeAsync before the test and DisposeAsync after it, so the backend is set when the body
 * runs.
 */
using Misc;
using Novira.Backend.Game;
using Novira.Shared.Models;

namespace Novira.Backend.Tests;

/// <summary>Finished matches stay in the database: start-up reads only running ones, the rest is read when asked for.</summary>
public sealed class GameHistoryTests : IAsyncLifetime
{
    private GameBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await GameBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Finished_matches_are_not_read_at_start_yet_are_listed_fetched_and_still_let_their_players_chat()
    {
        var one = await _backend.NewPlayerAsync();
        var two = await _backend.NewPlayerAsync();
        // Five more rows than a listing holds, so the five oldest, with end times 1000 to 1004,
        // must drop out of it.
        var finished = MatchIndex.FinishedMatchesListed + 5;
        // The match opened here stays running and is the one unfinished entry expected later; its
        // document also serves as the body of the inserted rows.
        var document = (await one.FindAsync()).Document().ToJson();
        _backend.Backend.Context.Database.Write(scope =>
        {
            for (var i = 0; i < finished; i++)
                scope.Execute("INSERT INTO game_matches (player_one, player_two, document, is_completed, start_time, end_time) VALUES (@one, @two, @doc, 1, @end, @end);",
                    ("@one", one.Id), ("@two", two.Id), ("@doc", document), ("@end", 1000 + i));
            // A finished match whose document no longer reads: a start that read every match would fail on it.
            scope.Execute("INSERT INTO game_matches (player_one, player_two, document, is_completed, start_time, end_time) VALUES (@one, @two, 'not a document', 1, 1, 1);",
                ("@one", two.Id), ("@two", 1_000_000));
        });

        await _backend.RestartAsync();
        _backend.SetOption("one_day_chat_coins_needed", "0");
        one = await _backend.SignInAsync(one.Id, one.Token);
        two = await _backend.SignInAsync(two.Id, two.Token);

        var listed = (await one.SelfAsync()).GamesInformations;
        Assert.Single(listed, g => !g.IsCompleted);
        Assert.Equal(Enumerable.Range(finished - MatchIndex.FinishedMatchesListed, MatchIndex.FinishedMatchesListed).Select(i => 1000L + i).Reverse(),
            listed.Where(g => g.IsCompleted).Select(g => g.EndTime));
        // Rows go in oldest first, so the lowest listed id is the row with i = 5, and five below
        // it is i = 0, a match the list leaves out.
        var oldest = listed.Where(g => g.IsCompleted).Min(g => g.GameId) - 5;
        Assert.True((await one.GetGameAsync(oldest)).IsCompleted);
        Assert.True((await one.Client.AskAsync<SendChatAnswerMessage>(new SendChatMessage { ToUserId = two.Id, Message = "دوباره؟" })).Succeeded);
    }
}
