/*
 * Plays matches through a running backend by way of signed-in clients, to check what the rules
 * alone cannot show: charges and balances, bots, refusals over the network, storage and restarts.
 * xUnit starts a fresh backend before each test and disposes it afterwards; one test starts its
 * own with a settings file. Time moves by AdvanceAsync, which is how bot delays and the idle limit
 * are reached. Each reply carries the match as its receiver may see it, and the tests pass the
 * latest reply on to the next move.
 */
using Misc;
using Novira.Backend.Game;
using Novira.Backend.Settings;
using Novira.Backend.Storage;
using Novira.Backend.Time;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Backend.Tests;

public sealed class GameMatchServerTests : IAsyncLifetime
{
    private GameBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await GameBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>Whoever's move it is makes it: player one answers four right, player two two right.</summary>
    private async Task<GameInformation> PlayToTheEndAsync(GameInformation game, GamePlayer one, GamePlayer two)
    {
        // From player two's first answer 13 moves remain, which at seven minutes each is 91
        // minutes, far below the day after which an idle side forfeits.
        while (game.Document().GameState != NoviraGameState.Finished)
        {
            await _backend.AdvanceAsync(TimeSpan.FromMinutes(7));
            var state = game.Document().GameState;
            var player = state.SideToAct() == JsonPlayer.PlayerOne ? one : two;
            game = state.IsChoosingState()
                ? await player.PickAsync(game, choice: 2)
                : await player.PlayAsync(game, right: player == one ? 4 : 2);
            // Exact equality works because the clock stands still between the advance and the
            // move.
            Assert.Equal(_backend.Clock.UtcNow, game.Document().LastTurnTime);
        }

        return game;
    }

    [Fact]
    public async Task Two_players_play_a_whole_match_from_find_to_finished_with_the_right_prizes_and_balances()
    {
        var one = await _backend.NewPlayerAsync(coins: 1000, nickname: "یکم");
        var two = await _backend.NewPlayerAsync(coins: 1000, nickname: "دوم");

        var opened = await one.FindAsync();
        // Zero in the second seat means that nobody has joined yet.
        Assert.Equal(0, opened.ParticipantTwo);
        Assert.Equal(one.Id, opened.ParticipantOne);
        Assert.Equal("یکم", opened.ParticipantOneNickname);
        Assert.Equal(NoviraGameState.PlayerOneChooseMusicTypeForRoundOne, opened.Document().GameState);
        // The stake of 50 is taken when the match is opened, not when an opponent arrives.
        Assert.Equal(950, _backend.Account(one.Id).Coins);

        var picked = await one.PickAsync(opened);
        Assert.Equal(NoviraGameState.PlayerOnePlayRoundOne, picked.Document().GameState);
        var played = await one.PlayAsync(picked, right: 4);
        Assert.Equal(NoviraGameState.PlayerTwoPlayRoundOne, played.Document().GameState);
        Assert.Equal(JsonPlayer.PlayerTwo, played.Document().CurrentTurn);
        var revealed = played.Document().MusicTurns[0].TurnsInformation;
        Assert.NotNull(revealed); // player one has played the round
        // The review's download link must reach the web API actually bound, even on an ephemeral port.
        Assert.All(revealed, info => Assert.StartsWith($"{_backend.Backend.BaseUrl}/api/downloadmusic/", info.DownloadUrl));

        // Finding again with a match waiting must take its empty seat: same id, and the state
        // stays where player one left it.
        var joined = await two.FindAsync();
        Assert.Equal(opened.GameId, joined.GameId);
        Assert.Equal(two.Id, joined.ParticipantTwo);
        Assert.Equal("دوم", joined.ParticipantTwoNickname);
        Assert.Equal(NoviraGameState.PlayerTwoPlayRoundOne, joined.Document().GameState);
        Assert.Null(joined.Document().MusicTurns[0].TurnsInformation); // not before player two has played it
        Assert.Equal(950, _backend.Account(two.Id).Coins);

        // Continues from player two's own view, so the loop starts with that side's answers to
        // round one.
        var end = await PlayToTheEndAsync(joined, one, two);

        var data = end.Document();
        Assert.True(end.IsCompleted);
        // The end time is stored as a Unix time and must equal the moment of the last move.
        Assert.Equal(_backend.Clock.UnixNow(), end.EndTime);
        Assert.Equal(JsonPlayer.Unassigned, data.CurrentTurn);
        Assert.All(data.MusicTurns, t => Assert.Equal(JsonPlayer.PlayerOne, t.Winner));
        Assert.Equal((60, 20, 0, -10), (data.Prizes!.PlayerOneCoins, data.Prizes.PlayerOneCups, data.Prizes.PlayerTwoCoins, data.Prizes.PlayerTwoCups));
        var (winner, loser) = (_backend.Account(one.Id), _backend.Account(two.Id));
        // 1000 less the stake of 50 plus the prize of 60 gives 1010 coins, and 20 cups on top of
        // none.
        Assert.Equal((1010, 20, 1, 0), (winner.Coins, winner.Cups, winner.TotalWonGames, winner.TotalLostGames));
        // The loser's prize is -10 cups, yet the account stays at 0: the balance does not go below
        // zero although the match records the full loss.
        Assert.Equal((950, 0, 0, 1), (loser.Coins, loser.Cups, loser.TotalWonGames, loser.TotalLostGames));
        Assert.Equal(60, winner.LastMatchPrize);
        // One win is worth three points in the league.
        Assert.Equal(3, _backend.Backend.Context.League.ScoreOf(one.Id, _backend.Clock.UtcNow));

        // Both see the same finished match in their own information.
        var listed = (await two.SelfAsync()).GamesInformations.Single();
        Assert.True(listed.IsCompleted);
        // With the match finished, player two also sees the clip details of all five rounds.
        Assert.All(listed.Document().MusicTurns, t => Assert.Equal(5, t.TurnsInformation!.Count));
        Assert.Equal(950, (await two.SelfAsync()).Information.Coins);
    }

    [Fact]
    public async Task The_bots_join_delay_think_and_play_times_and_accuracy_come_from_the_settings_file()
    {
        // Equal minimum and maximum times take the chance out of the delays, so each step can be
        // checked one second before and exactly when it is due.
        await using var backend = await GameBackend.StartAsync(settingsFile: """
            { "bots": { "join_after_seconds": 60, "think_seconds_min": 30, "think_seconds_max": 30,
                        "play_seconds_min": 100, "play_seconds_max": 100, "accuracy": 1 } }
            """);
        var human = await backend.NewPlayerAsync();
        var game = await human.PlayAsync(await human.PickAsync(await human.FindAsync()), right: 3);

        // Advances the clock and fetches the match again, replacing the captured variable so that
        // later checks see the new state.
        async Task<JsonGameData> After(int seconds)
        {
            await backend.AdvanceAsync(TimeSpan.FromSeconds(seconds));
            game = await human.GetGameAsync(game.GameId);
            return game.Document();
        }

        // The clock has not moved since the match was opened, so the bot is absent at 59 seconds
        // and in its seat at 60.
        await After(59);
        Assert.Equal(0, game.ParticipantTwo);
        await After(1);
        Assert.NotEqual(0, game.ParticipantTwo);
        // The play time counts from joining: still to answer after 99 seconds, done after 100.
        Assert.Equal(NoviraGameState.PlayerTwoPlayRoundOne, (await After(99)).GameState);
        var played = await After(1);
        Assert.Equal(NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, played.GameState);
        // An accuracy of 1 means that all five answers are right.
        Assert.All(played.MusicTurns[0].PlayerTwoResults, r => Assert.Equal(PlayerResult.Won, r));
        // The thinking time starts when round one ends, so the bot picks for round two after 30
        // seconds and then has its play time ahead of it again.
        Assert.Equal(NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, (await After(29)).GameState);
        Assert.Equal(NoviraGameState.PlayerTwoPlayRoundTwo, (await After(1)).GameState);
    }

    [Fact]
    public void By_default_a_bot_plays_its_round_within_5_to_20_seconds_and_the_file_names_every_timing()
    {
        using var dir = new TempDir();
        // Loading from an empty folder creates the settings file, so this must come before the
        // file is read.
        var bots = BackendSettings.LoadOrCreate(dir.Path).Bots;
        var written = File.ReadAllText(dir.File(BackendSettings.FileName));

        Assert.Equal((TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(20)), (bots.PlayMin, bots.PlayMax));
        Assert.All(["join_after_seconds", "think_seconds_min", "think_seconds_max", "play_seconds_min", "play_seconds_max", "accuracy"],
            key => Assert.Contains($"\"{key}\"", written));
    }

    [Fact]
    public async Task A_bot_takes_a_match_nobody_joined_and_plays_it_to_the_end_after_human_like_delays()
    {
        var human = await _backend.NewPlayerAsync();
        var game = await human.PlayAsync(await human.PickAsync(await human.FindAsync()), right: 3);

        // Two readings bracket the default join delay: nobody at 19 seconds, a bot at 21.
        await _backend.AdvanceAsync(TimeSpan.FromSeconds(19));
        Assert.Equal(0, (await human.GetGameAsync(game.GameId)).ParticipantTwo);
        await _backend.AdvanceAsync(TimeSpan.FromSeconds(2));
        game = await human.GetGameAsync(game.GameId);
        var bot = game.ParticipantTwo;
        Assert.NotEqual(0, bot);
        Assert.False(string.IsNullOrEmpty(game.ParticipantTwoNickname));
        // A bot must look like a player, with a nickname and an avatar.
        Assert.NotNull(_backend.Accounts.GetAvatar(bot));
        // Messages arrive in the order sent, so the empty list from sign-in has to be taken first
        // to reach the one caused by the bot joining.
        Assert.Empty((await human.Client.ReceiveAsync<ConnectionsStatusUpdatedMessage>()).ConnectedPlayerIds); // at sign-in
        Assert.Equal([bot], (await human.Client.ReceiveAsync<ConnectionsStatusUpdatedMessage>()).ConnectedPlayerIds); // bots are always around

        // A bot does not answer at once.
        await _backend.AdvanceAsync(TimeSpan.FromSeconds(1));
        // Less than four seconds have passed since the bot joined, under the five seconds a
        // default bot takes at the least, so round one must still be open.
        await _backend.AdvanceAsync(TimeSpan.FromSeconds(1));
        Assert.Equal(NoviraGameState.PlayerTwoPlayRoundOne, (await human.GetGameAsync(game.GameId)).Document().GameState);

        // Counts the two-minute waits, not the bot's moves: one wait may cover several moves or be
        // too short for one.
        var botMoves = 0;
        while (!game.IsCompleted)
        {
            var state = game.Document().GameState;
            if (state.SideToAct() == JsonPlayer.PlayerOne)
            {
                game = state.IsChoosingState() ? await human.PickAsync(game) : await human.PlayAsync(game, right: 3);
                continue;
            }

            await _backend.AdvanceAsync(TimeSpan.FromMinutes(2));
            game = await human.GetGameAsync(game.GameId);
            botMoves++;
        }

        // The bot acts in three separate runs, namely rounds one and two, rounds three and four,
        // and the end of round five. That makes three waits the least possible, and the upper
        // bound leaves room for slow draws.
        Assert.InRange(botMoves, 3, 20);
        var data = game.Document();
        Assert.All(data.MusicTurns, t => Assert.DoesNotContain(PlayerResult.Unassigned, t.PlayerTwoResults));
        Assert.All(data.MusicTurns, t => Assert.NotEqual(JsonPlayer.Unassigned, t.Winner));
        Assert.NotNull(data.Prizes);
        // The bot's answers vary, so any outcome is accepted, but the match must be counted
        // exactly once.
        Assert.Equal(1, _backend.Account(human.Id).TotalWonGames + _backend.Account(human.Id).TotalLostGames + _backend.Account(human.Id).TotalEqualGames);
    }

    /// <summary>
    /// 49 is one coin short of the stake and 0 is an empty purse; both must give the same result
    /// code.
    /// </summary>
    [Theory]
    [InlineData(49, FindGameAnswerMessage.NotEnoughCoins)]
    [InlineData(0, FindGameAnswerMessage.NotEnoughCoins)]
    public async Task Finding_a_match_without_enough_coins_is_refused_and_charges_nothing(int coins, short result)
    {
        var poor = await _backend.NewPlayerAsync(coins);

        var answer = await poor.Client.AskAsync<FindGameAnswerMessage>(new FindGameMessage());

        Assert.False(answer.Succeeded);
        Assert.Equal(result, answer.Result);
        Assert.Equal(coins, _backend.Account(poor.Id).Coins);
        // A refusal must not leave an unpaid match open.
        Assert.Empty((await poor.SelfAsync()).GamesInformations);
    }

    [Fact]
    public async Task A_sixth_running_match_needs_the_unlimited_games_pass()
    {
        // Five stakes take 250 of the 2000 coins, so the sixth request cannot fail for lack of
        // money.
        var player = await _backend.NewPlayerAsync(coins: 2000);
        for (var n = 0; n < 5; n++)
            await player.FindAsync();

        var refused = await player.Client.AskAsync<FindGameAnswerMessage>(new FindGameMessage());
        Assert.False(refused.Succeeded);
        Assert.Equal(FindGameAnswerMessage.NeedsUnlimitedGames, refused.Result);
        Assert.Equal(2000 - 5 * 50, _backend.Account(player.Id).Coins);

        // Bought for 300 coins with a length of 86,400 seconds, one day; the same request that was
        // just refused must then succeed.
        Assert.Equal(ChargeResult.Done, _backend.Accounts.TryBuyPass(player.Id, PassKind.UnlimitedGames, 300, _backend.Clock.UtcNow.ToUnixTimeSeconds(), 86_400));
        await player.FindAsync();
        Assert.Equal(6, (await player.SelfAsync()).GamesInformations.Length);
    }

    [Fact]
    public async Task Moves_out_of_turn_in_someone_elses_match_or_with_an_id_that_was_not_offered_are_refused()
    {
        var one = await _backend.NewPlayerAsync();
        var two = await _backend.NewPlayerAsync();
        var stranger = await _backend.NewPlayerAsync();
        var game = await one.FindAsync();
        var offered = game.Document().MusicTurns[0].ChoicesIds;
        // Three ids are offered, so at least one of the ids 1 to 10 is always left over.
        var notOffered = Enumerable.Range(1, 10).First(id => !offered.Contains(id));

        var wrongPick = await one.Client.AskAsync<PickTurnTypeAnswerMessage>(new PickTurnTypeMessage { GameId = game.GameId, Id = (short)notOffered });
        Assert.False(wrongPick.Succeeded);
        // Player one is to act but has not picked yet, so there is no round to start.
        Assert.False((await one.Client.AskAsync<StartTurnAnswerMessage>(new StartTurnMessage { GameId = game.GameId })).Succeeded);

        game = await one.PlayAsync(await one.PickAsync(game), right: 1);
        await two.FindAsync();

        // Player two's turn now: player one may not play again, the stranger may do nothing.
        Assert.False((await one.Client.AskAsync<StartTurnAnswerMessage>(new StartTurnMessage { GameId = game.GameId })).Succeeded);
        // Five zeros are well-formed answers, so the refusal can be put down to the turn and not
        // to the content.
        var again = await one.Client.AskAsync<PlayTurnAnswerMessage>(new PlayTurnMessage { GameId = game.GameId, Indexes = [0, 0, 0, 0, 0] });
        Assert.False(again.Succeeded);
        Assert.False((await stranger.Client.AskAsync<PlayTurnAnswerMessage>(new PlayTurnMessage { GameId = game.GameId, Indexes = [0, 0, 0, 0, 0] })).Succeeded);
        var peek = await stranger.Client.AskAsync<GetGameAnswerMessage>(new GetGameMessage { GameId = game.GameId, RequestId = 3 });
        Assert.False(peek.Succeeded);
        // The request id comes back even with a refusal, so the client can match the answer to its
        // question.
        Assert.Equal(3, peek.RequestId);
        // A match id that does not exist gets an ordinary refusal, not a dropped request.
        var unknown = await one.Client.AskAsync<GetGameAnswerMessage>(new GetGameMessage { GameId = 9999, RequestId = 1 });
        Assert.False(unknown.Succeeded);

        var asSeen = await two.Client.AskAsync<GetGameAnswerMessage>(new GetGameMessage { GameId = game.GameId, RequestId = 1 });
        Assert.True(asSeen.Succeeded);
        Assert.Equal(1, asSeen.RequestId);
        Assert.Equal(NoviraGameState.PlayerTwoPlayRoundOne, asSeen.GameInformation.Document().GameState);
        // Player two may see the score of the opponent's round before answering it, although the
        // clip details stay hidden until then.
        Assert.Equal(1, asSeen.GameInformation.Document().MusicTurns[0].RoundScore(JsonPlayer.PlayerOne));
    }

    [Fact]
    public async Task Each_powerup_is_granted_twice_a_round_the_second_for_twice_its_price_and_only_while_the_sender_plays()
    {
        var player = await _backend.NewPlayerAsync(coins: 1000);
        var game = await player.FindAsync();
        // Asks for one powerup and tells whether it was granted. The answer must repeat the type
        // asked for, on refusals too.
        async Task<bool> Use(PowerupType type)
        {
            var answer = await player.Client.AskAsync<UsePowerupAnswerMessage>(new UsePowerupMessage { GameId = game.GameId, PowerupType = type });
            Assert.Equal(type, answer.PowerupType);
            return answer.Succeeded;
        }

        Assert.False(await Use(PowerupType.Bomb)); // choosing, not playing
        game = await player.PickAsync(game);

        foreach (var kind in new[] { PowerupType.Bomb, PowerupType.CorrectAnswer })
        {
            var granted = new List<bool>();
            // Three requests for each kind: two are granted and the third is over the limit. Each
            // kind is counted separately, or the second one would be refused from the start.
            for (var use = 0; use < 3; use++) granted.Add(await Use(kind));
            Assert.Equal(new[] { true, true, false }, granted);
        }

        Assert.False(await Use(PowerupType.None));
        // The bomb costs 20 and then 40, the right answer 40 and then 80: 1000 - 50 - 60 - 120
        // leaves 770. Refused requests cost nothing.
        Assert.Equal(1000 - 50 - (20 + 2 * 20) - (40 + 2 * 40), _backend.Account(player.Id).Coins);

        await player.PlayAsync(game, right: 5);
        Assert.False(await Use(PowerupType.Bomb)); // the other side's turn now
    }

    [Fact]
    public async Task A_powerup_without_enough_coins_is_refused_and_not_counted()
    {
        // The stake leaves 30 coins: too few for the right answer at 40, enough for the bomb at
        // 20, so 10 remain.
        var player = await _backend.NewPlayerAsync(coins: 50 + 30);
        var game = await player.PickAsync(await player.FindAsync());

        Assert.False((await player.Client.AskAsync<UsePowerupAnswerMessage>(new UsePowerupMessage { GameId = game.GameId, PowerupType = PowerupType.CorrectAnswer })).Succeeded);
        Assert.True((await player.Client.AskAsync<UsePowerupAnswerMessage>(new UsePowerupMessage { GameId = game.GameId, PowerupType = PowerupType.Bomb })).Succeeded);
        Assert.Equal(10, _backend.Account(player.Id).Coins);
    }

    /// <summary>
    /// The last move and its prizes are one change: a store failure while paying (injected by a trigger on the
    /// cups) leaves the match running and nobody paid, and the same move made again finishes and pays it.
    /// </summary>
    [Fact]
    public async Task A_store_failure_between_the_last_move_and_its_prizes_leaves_the_match_running_and_nobody_paid()
    {
        var one = await _backend.NewPlayerAsync(coins: 1000);
        var two = await _backend.NewPlayerAsync(coins: 1000);
        var game = await one.PlayAsync(await one.PickAsync(await one.FindAsync()), right: 4);
        game = await two.FindAsync();
        // Stops just before the last move of the match, the one that also pays the prizes.
        while (game.Document().GameState != NoviraGameState.PlayerTwoPlayRoundFive)
        {
            var player = game.Document().GameState.SideToAct() == JsonPlayer.PlayerOne ? one : two;
            game = game.Document().GameState.IsChoosingState() ? await player.PickAsync(game) : await player.PlayAsync(game, right: 3);
        }
        var database = _backend.Backend.Context.Database;
        (int, int, int, int) Stakes() => (_backend.Account(one.Id).Coins, _backend.Account(one.Id).Cups, _backend.Account(two.Id).Coins, _backend.Account(two.Id).Cups);
        // Taken after both stakes have been paid, so any later difference can only come from the
        // prizes.
        var before = Stakes();
        // The trigger makes updates of the cups column on accounts fail and leaves writes to
        // game_matches alone. PostgreSQL needs a function for the trigger to call, while the other
        // dialect takes the body inline.
        database.Write(s => s.Execute(database.IsPostgres
            ? "CREATE FUNCTION injected_failure() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'injected'; END $$; " +
              "CREATE TRIGGER injected_failure BEFORE UPDATE OF cups ON accounts FOR EACH ROW EXECUTE FUNCTION injected_failure();"
            : "CREATE TRIGGER injected_failure BEFORE UPDATE OF cups ON accounts BEGIN SELECT RAISE(ABORT, 'injected'); END;"));

        var turn = game.Document().MusicTurns[4];
        Assert.True((await two.Client.AskAsync<StartTurnAnswerMessage>(new StartTurnMessage { GameId = game.GameId })).Succeeded);
        // Sent without waiting for an answer, because this move is meant to fail on the server.
        two.Client.Send(new PlayTurnMessage { GameId = game.GameId, Indexes = [.. turn.CorrectOptions] });

        // Asked after the failed move, so answered after it was undone.
        var after = await two.GetGameAsync(game.GameId);
        Assert.False(after.IsCompleted);
        Assert.Equal(NoviraGameState.PlayerTwoPlayRoundFive, after.Document().GameState);
        // Reads the row itself, so the stored flag is checked as well as the match the server
        // hands out.
        Assert.Equal(0L, database.Read(s => s.Scalar<long>("SELECT is_completed FROM game_matches WHERE id = @id;", ("@id", game.GameId))));
        Assert.Equal(before, Stakes());

        // PostgreSQL names the table when dropping a trigger; the other dialect does not.
        database.Write(s => s.Execute(database.IsPostgres ? "DROP TRIGGER injected_failure ON accounts;" : "DROP TRIGGER injected_failure;"));
        // The same answers are accepted again, which shows that the failed attempt left no results
        // behind in the round.
        var finished = await two.Client.AskAsync<PlayTurnAnswerMessage>(new PlayTurnMessage { GameId = game.GameId, Indexes = [.. turn.CorrectOptions] });
        Assert.True(finished.GameInformation.IsCompleted);
        Assert.NotEqual(before, Stakes());
    }

    [Fact]
    public async Task A_restart_in_the_middle_of_a_match_loses_no_answered_move()
    {
        var one = await _backend.NewPlayerAsync();
        var two = await _backend.NewPlayerAsync();
        var game = await one.PlayAsync(await one.PickAsync(await one.FindAsync()), right: 3);
        await two.FindAsync();
        // It is player two's turn, so the bomb is refused; the refusal must not disturb the match
        // that is compared across the restart.
        var bomb = await one.Client.AskAsync<UsePowerupAnswerMessage>(new UsePowerupMessage { GameId = game.GameId, PowerupType = PowerupType.Bomb });
        Assert.False(bomb.Succeeded);
        // Both snapshots are player two's view, so the fields hidden from that side are missing
        // from each and the JSON can be compared whole.
        var before = (await two.GetGameAsync(game.GameId)).Document();

        await _backend.RestartAsync();

        two = await _backend.SignInAsync(two.Id, two.Token);
        var after = await two.GetGameAsync(game.GameId);
        Assert.Equal(MatchRecord.Json(before), MatchRecord.Json(after.Document()));
        Assert.Equal(two.Id, after.ParticipantTwo);
        // The reloaded match must also be playable: five right against the three stored before the
        // restart gives player two the round.
        var played = await two.PlayAsync(after, right: 5);
        Assert.Equal(JsonPlayer.PlayerTwo, played.Document().MusicTurns[0].Winner);

        // The second restart checks that a move made on a reloaded match is stored too, along with
        // the step to round two.
        await _backend.RestartAsync();
        one = await _backend.SignInAsync(one.Id, one.Token);
        Assert.Equal(NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, (await one.GetGameAsync(game.GameId)).Document().GameState);
    }

    [Fact]
    public async Task A_side_idle_for_a_day_loses_the_match()
    {
        var one = await _backend.NewPlayerAsync();
        var two = await _backend.NewPlayerAsync();
        var game = await one.PlayAsync(await one.PickAsync(await one.FindAsync()), right: 5);
        // Player two joins without the clock moving, so the idle time starts at zero for the side
        // that now has to answer.
        await two.FindAsync();

        await _backend.AdvanceAsync(TimeSpan.FromHours(23));
        Assert.False((await one.GetGameAsync(game.GameId)).IsCompleted);
        // Brings the total to 24 hours. The match is still running at 23, so the limit lies in
        // this last hour.
        await _backend.AdvanceAsync(TimeSpan.FromHours(1));

        var ended = await one.GetGameAsync(game.GameId);
        Assert.True(ended.IsCompleted);
        // The forfeit is paid and counted like a played match: a win for the waiting side and a
        // loss for the idle one.
        Assert.True(ended.Document().IsWonBy(JsonPlayer.PlayerOne));
        Assert.Equal(1, _backend.Account(one.Id).TotalWonGames);
        Assert.Equal(1, _backend.Account(two.Id).TotalLostGames);
    }
}
