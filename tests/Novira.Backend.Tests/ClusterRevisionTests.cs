/*
 * Plays the part of a second process with plain SQL, so that one back end is enough to test
 * clashes over a match row. ChangeElsewhere edits the row and raises its revision, which leaves
 * the server's idea of the match out of date; the next move through the server must then cope.
 * Revision and the players' replies show whether the move was stored exactly once.
 */
using Misc;
using Novira.Shared.Network;

namespace Novira.Backend.Tests;

/// <summary>
/// A match's row changed behind the server's back (as another process on the same database changes it):
/// the move that meets it is undone, the match read again and the move judged on what is stored.
/// </summary>
public sealed class ClusterRevisionTests : IAsyncLifetime
{
    private GameBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await GameBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    private long Revision(int gameId) => _backend.Backend.Context.Database.Read(s =>
        s.Scalar<long>("SELECT revision FROM game_matches WHERE id = @id;", ("@id", gameId)));

    /// <summary>
    /// The set text goes into the SQL as it stands, so pass only text built by the tests.
    /// </summary>
    private void ChangeElsewhere(int gameId, string set) => _backend.Backend.Context.Database.Write(s =>
        s.Execute($"UPDATE game_matches SET {set}, revision = revision + 1 WHERE id = @id;", ("@id", gameId)));

    private async Task<GameInformation> WaitingMatchAsync(GamePlayer opener) =>
        await opener.PlayAsync(await opener.PickAsync(await opener.FindAsync()), right: 3);

    [Fact]
    public async Task Every_stored_move_moves_the_revision_on_by_one()
    {
        var one = await _backend.NewPlayerAsync();
        var opened = await one.FindAsync();
        Assert.Equal(0, Revision(opened.GameId));

        // Picking raises the revision from 0 to 1 and playing from 1 to 2.
        var played = await one.PlayAsync(await one.PickAsync(opened), right: 3);

        Assert.Equal(2, Revision(played.GameId));
    }

    [Fact]
    public async Task A_move_on_a_match_changed_elsewhere_runs_again_on_the_stored_row()
    {
        var one = await _backend.NewPlayerAsync();
        var opened = await one.FindAsync();
        // Assigning a column to itself changes nothing but the revision, here 0 to 1; the pick
        // then has to be stored as 2.
        ChangeElsewhere(opened.GameId, "start_time = start_time");

        var picked = await one.PickAsync(opened);

        Assert.Equal(NoviraGameState.PlayerOnePlayRoundOne, picked.Document().GameState);
        Assert.Equal(2, Revision(opened.GameId));
    }

    [Fact]
    public async Task A_waiting_match_someone_joined_elsewhere_is_not_handed_out_again_and_the_finder_pays_once()
    {
        var opener = await _backend.NewPlayerAsync();
        var waiting = await WaitingMatchAsync(opener);
        var (elsewhere, _) = _backend.CreateAccount(coins: 1000);
        ChangeElsewhere(waiting.GameId, $"player_two = {elsewhere}");
        var finder = await _backend.NewPlayerAsync(coins: 1000);

        var found = await finder.FindAsync();

        Assert.NotEqual(waiting.GameId, found.GameId);
        // 0 means no second player, so the finder opened a match of its own.
        Assert.Equal(0, found.ParticipantTwo);
        Assert.Equal(elsewhere, (await opener.GetGameAsync(waiting.GameId)).ParticipantTwo);
        // 1000 - 50 = 950; paying again for the repeated attempt would leave 900.
        Assert.Equal(950, _backend.Account(finder.Id).Coins);
    }
}
