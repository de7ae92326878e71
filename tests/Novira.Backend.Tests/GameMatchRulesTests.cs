/*
 * Tests the rules of a five-round music quiz match directly, without a server or a database. Each
 * test builds MatchRules over a small catalogue with a seeded Random, opens a match with NewMatch
 * and may move it on with Pick, Play or Forfeit, which work on the same JsonGameData in place. A
 * round takes three moves: one side picks a category and answers, then the other side answers, and
 * the side that opens alternates from round to round. Tests that run through many moves ask the
 * state itself who acts next and whether a pick or a play is due.
 */
using Misc;
using Novira.Backend.Game;

namespace Novira.Backend.Tests;

public class GameMatchRulesTests
{
    /// <summary>
    /// A fixed moment stands in for the clock: the rules take the time as an argument, so tests can
    /// compare LastTurnTime exactly.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// All six amounts differ, so a prize given to the wrong side or taken from the wrong outcome
    /// shows up in the comparison.
    /// </summary>
    private static readonly MatchPrizes Prizes = new(WinnerCoins: 60, WinnerCups: 20, LoserCoins: 0, LoserCups: -10, DrawCoins: 25, DrawCups: 5);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no catalogue object is
    /// carried over through this field.
    /// </summary>
    private readonly GameCatalog _catalog = GameCatalogFixture.Small();

    /// <summary>
    /// The seed makes the random choices repeatable; tests that must hold for any draw loop over
    /// several seeds instead of relying on the default.
    /// </summary>
    private MatchRules Rules(int seed = 7) => new(_catalog, new Random(seed), Prizes, "http://127.0.0.1:5080/");

    /// <summary>Answers with the first <paramref name="right"/> questions right, the rest wrong or timed out.</summary>
    private static short[] Answers(MusicTurn turn, int right) => Enumerable.Range(0, 5)
        .Select(k => k < right ? turn.CorrectOptions[k] : k % 2 == 0 ? (short)-1 : (short)((turn.CorrectOptions[k] + 1) % 4))
        .ToArray();

    [Fact]
    public void A_new_match_waits_for_player_one_to_choose_from_three_categories_of_one_kind()
    {
        // Round one's three categories are drawn as part of opening the match, before anyone has
        // moved.
        var data = Rules().NewMatch(Start);

        Assert.Equal(NoviraGameState.PlayerOneChooseMusicTypeForRoundOne, data.GameState);
        Assert.Equal(JsonPlayer.PlayerOne, data.CurrentTurn);
        Assert.Equal(Start, data.LastTurnTime);
        // Prizes stay null while the match runs; they are filled in when it finishes.
        Assert.Null(data.Prizes);
        Assert.Equal(5, data.MusicTurns.Count);
        var first = data.MusicTurns[0];
        Assert.NotEqual(MusicType.Top, first.MusicType); // the only top list is too small for a round
        Assert.Equal(3, first.ChoicesIds.Distinct().Count());
        // An id is looked up together with its kind, so each offer must exist within the kind
        // drawn for the round.
        Assert.All(first.ChoicesIds, id => Assert.NotNull(_catalog.Find(first.MusicType, id)));
        // Names and ids are parallel lists: position n in one must describe position n in the
        // other.
        Assert.Equal(first.ChoicesIds.Select(id => _catalog.Find(first.MusicType, id)!.Name), first.ChoicesNames);
        // Rounds not yet played must not look played on the results board.
        Assert.All(data.MusicTurns, t => Assert.False(t.IsPlayedForDisplay()));
    }

    [Fact]
    public void Picking_fills_the_round_with_five_distinct_clips_of_the_category_and_four_answers_each()
    {
        // Forty seeds vary the drawn kind, clips, question types and answer order, so the checks
        // do not depend on one lucky draw.
        for (var seed = 0; seed < 40; seed++)
        {
            var rules = Rules(seed);
            var data = rules.NewMatch(Start);
            var turn = data.MusicTurns[0];
            // Taking the middle offer shows that Pick goes by the id sent and not by the first
            // place in the list.
            var chosen = turn.ChoicesIds[1];

            Assert.Equal(MoveError.None, rules.Pick(data, JsonPlayer.PlayerOne, chosen, Start.AddSeconds(5)));

            var category = _catalog.Find(turn.MusicType, chosen)!;
            Assert.Equal(chosen, turn.ChosenId);
            Assert.Equal(5, turn.MusicIds.Distinct().Count());
            Assert.All(turn.MusicIds, id => Assert.Contains(category.Clips, c => c.Id == id));
            Assert.Equal(5, turn.CorrectOptions.Count);
            Assert.Equal(5, turn.TurnsInformation!.Count);
            for (var k = 0; k < 5; k++)
            {
                // MusicIds, CorrectOptions and TurnsInformation share the index k, while Options
                // and OptionTypes are keyed by clip id. Single also fails if the catalogue held
                // the same clip id twice.
                var clip = _catalog.Clips.Single(c => c.Id == turn.MusicIds[k]);
                var options = turn.Options[clip.Id];
                Assert.Equal(4, options.Distinct().Count());
                // The question type decides which text counts as right: the clip's name for
                // MusicName, otherwise its singer. That text must stand at the position
                // CorrectOptions gives for this question.
                var right = turn.OptionTypes[clip.Id] == OptionType.MusicName ? clip.Name : clip.SingerName;
                Assert.Equal(right, options[turn.CorrectOptions[k]]);
                // A round whose kind is Singer must ask for the music name in each of its
                // questions; for other kinds the test accepts either type.
                if (turn.MusicType == MusicType.Singer)
                    Assert.Equal(OptionType.MusicName, turn.OptionTypes[clip.Id]);
                Assert.Equal(clip.Name, turn.TurnsInformation[k].MusicName);
                Assert.Equal(clip.SingerName, turn.TurnsInformation[k].SingerName);
                // The base address handed to the rules ends with a slash, and the link must still
                // have just one slash before its path.
                Assert.Equal($"http://127.0.0.1:5080/api/downloadmusic/{clip.Id}", turn.TurnsInformation[k].DownloadUrl);
            }

            // The side that picked also answers first, so the turn stays with player one.
            Assert.Equal(NoviraGameState.PlayerOnePlayRoundOne, data.GameState);
            Assert.Equal(Start.AddSeconds(5), data.LastTurnTime);
        }
    }

    /// <summary>Over whole matches: a category this match has played comes only once its kind has no three unplayed left.</summary>
    [Fact]
    public void Categories_already_played_in_the_match_are_offered_only_last()
    {
        var repeats = 0;
        for (var seed = 0; seed < 40; seed++)
        {
            var rules = Rules(seed);
            var data = rules.NewMatch(Start);
            var now = Start;
            // Each move is asserted to succeed, so a refused one fails the test here instead of
            // leaving the loop spinning on the same state.
            while (data.GameState != NoviraGameState.Finished)
            {
                now = now.AddMinutes(1);
                var side = data.GameState.SideToAct();
                if (data.GameState.ChoosingRoundIndex() is { } choose)
                {
                    var turn = data.MusicTurns[choose];
                    // Compares ids only with earlier rounds of the same kind, since an id means a
                    // category only together with its kind.
                    var played = data.MusicTurns.Take(choose).Where(t => t.MusicType == turn.MusicType).Select(t => t.ChosenId).ToHashSet();
                    var unplayed = _catalog.CategoriesOf(turn.MusicType).Count(c => !played.Contains(c.Id));
                    // Offers are filled with unplayed categories first. If a kind has four
                    // categories and two are played, two of the three offers must be unplayed and
                    // the third is a repeat; with three or more unplayed, all three must be.
                    Assert.Equal(Math.Min(3, unplayed), turn.ChoicesIds.Count(id => !played.Contains(id)));
                    // Counts the offers where the rule could have been broken: a kind's first
                    // appearance has nothing played to avoid.
                    if (played.Count > 0) repeats++;
                    Assert.Equal(MoveError.None, rules.Pick(data, side, turn.ChoicesIds[0], now));
                }
                else
                {
                    var round = data.GameState.PlayingRoundIndex()!.Value;
                    Assert.Equal(MoveError.None, rules.Play(data, side, Answers(data.MusicTurns[round], 2), now));
                }
            }
        }

        // The small catalogue makes a kind come back within a match often enough for the rule to matter.
        Assert.True(repeats > 10, $"only {repeats} offers of a kind played before");
    }

    [Fact]
    public void The_right_answer_lands_on_every_position_across_questions()
    {
        // Gathers the right positions of five questions from each of ten matches. A rule that left
        // the right answer in a fixed place would give a set smaller than four.
        var positions = new HashSet<short>();
        for (var seed = 0; seed < 10; seed++)
        {
            var rules = Rules(seed);
            var data = rules.NewMatch(Start);
            rules.Pick(data, JsonPlayer.PlayerOne, data.MusicTurns[0].ChoicesIds[0], Start);
            positions.UnionWith(data.MusicTurns[0].CorrectOptions);
        }

        // A set has no promised order, so it is sorted before the comparison.
        Assert.Equal(new short[] { 0, 1, 2, 3 }, positions.Order());
    }

    [Fact]
    public void A_whole_match_moves_through_all_sixteen_states_with_the_right_side_to_act()
    {
        var rules = Rules();
        var data = rules.NewMatch(Start);
        // The opening state is recorded before the loop because the loop adds a state only after a
        // move. Fifteen moves, three for each of five rounds, then give sixteen entries.
        var seen = new List<(NoviraGameState, JsonPlayer)> { (data.GameState, data.CurrentTurn) };
        var now = Start;

        while (data.GameState != NoviraGameState.Finished)
        {
            now = now.AddMinutes(1);
            var side = data.GameState.SideToAct();
            if (data.GameState.ChoosingRoundIndex() is { } choose)
            {
                // The id sent was offered, so the wrong side is the one thing left to refuse.
                Assert.Equal(MoveError.NotYourTurn, rules.Pick(data, side.Opponent(), data.MusicTurns[choose].ChoicesIds[0], now));
                // Five zeros are well-formed answers, so this refusal comes from the phase: the
                // side to act must pick before it may play.
                Assert.Equal(MoveError.NotYourTurn, rules.Play(data, side, new short[5], now));
                Assert.Equal(MoveError.None, rules.Pick(data, side, data.MusicTurns[choose].ChoicesIds[2], now));
            }
            else
            {
                var turn = data.MusicTurns[data.GameState.PlayingRoundIndex()!.Value];
                // CanPlay gives the same verdict as Play without taking any answers or moving the
                // match.
                Assert.Equal(MoveError.NotYourTurn, MatchRules.CanPlay(data, side.Opponent()));
                Assert.Equal(MoveError.NotYourTurn, rules.Play(data, side.Opponent(), Answers(turn, 5), now));
                Assert.Equal(MoveError.NotYourTurn, rules.Pick(data, side, turn.ChoicesIds[0], now));
                Assert.Equal(MoveError.None, MatchRules.CanPlay(data, side));
                // Three right against two gives player one each round, which the winner checks
                // after the loop depend on.
                Assert.Equal(MoveError.None, rules.Play(data, side, Answers(turn, side == JsonPlayer.PlayerOne ? 3 : 2), now));
            }

            Assert.Equal(now, data.LastTurnTime);
            seen.Add((data.GameState, data.CurrentTurn));
        }

        // Uses the numeric order of the enum as the order of play, from 0 for the first choice to
        // 15 for Finished. Inserting or reordering values would break this test.
        var expected = Enumerable.Range(0, 16)
            .Select(s => ((NoviraGameState)s, ((NoviraGameState)s).SideToAct()))
            .ToList();
        Assert.Equal(expected, seen);
        // Once finished nobody is to act, so the turn must not stay with the last player.
        Assert.Equal(JsonPlayer.Unassigned, data.CurrentTurn);
        Assert.All(data.MusicTurns, t => Assert.True(t.IsCompleted));
        Assert.All(data.MusicTurns, t => Assert.Equal(JsonPlayer.PlayerOne, t.Winner));
        Assert.Equal(MatchEnd.PlayerOneWon, MatchRules.Outcome(data));
        // After the end both moves report Finished, even for well-formed answers, and not
        // NotYourTurn.
        Assert.Equal(MoveError.Finished, rules.Play(data, JsonPlayer.PlayerOne, new short[5], now));
        Assert.Equal(MoveError.Finished, rules.Pick(data, JsonPlayer.PlayerOne, 1, now));
    }

    [Theory]
    [InlineData(new short[] { 0, 1, 2 })]          // too few
    [InlineData(new short[] { 0, 1, 2, 3, 0, 1 })] // too many
    [InlineData(new short[] { 0, 1, 4, 3, 0 })]    // past the last option
    [InlineData(new short[] { 0, -2, 2, 3, 0 })]   // below a time-out
    public void Answers_that_are_not_five_positions_from_minus_one_to_three_are_refused(short[] answers)
    {
        var rules = Rules();
        var data = rules.NewMatch(Start);
        rules.Pick(data, JsonPlayer.PlayerOne, data.MusicTurns[0].ChoicesIds[0], Start);

        // Player one is the side to act and the round has been picked, so only the answers
        // themselves can cause the refusal.
        Assert.Equal(MoveError.BadAnswers, rules.Play(data, JsonPlayer.PlayerOne, answers, Start));
        // Null answers are refused like malformed ones and must not throw.
        Assert.Equal(MoveError.BadAnswers, rules.Play(data, JsonPlayer.PlayerOne, null, Start));
        Assert.Equal(NoviraGameState.PlayerOnePlayRoundOne, data.GameState);
        // No result may be written before the whole set is checked; otherwise a bad fourth answer
        // would leave the first three stored.
        Assert.All(data.MusicTurns[0].PlayerOneResults, r => Assert.Equal(PlayerResult.Unassigned, r));
    }

    [Fact]
    public void A_category_that_was_not_offered_is_refused_and_changes_nothing()
    {
        var rules = Rules();
        var data = rules.NewMatch(Start);
        var turn = data.MusicTurns[0];
        // Takes a real category of the same kind that was left out of the offers. The added 999
        // keeps First from throwing when the kind has just the three offered.
        var other = _catalog.CategoriesOf(turn.MusicType).Select(c => c.Id).Append(999).First(id => !turn.ChoicesIds.Contains(id));

        // The attempt is dated an hour later than the start, so a refusal that still touched
        // LastTurnTime would be noticed below.
        Assert.Equal(MoveError.NotOffered, rules.Pick(data, JsonPlayer.PlayerOne, other, Start.AddHours(1)));
        Assert.Equal(NoviraGameState.PlayerOneChooseMusicTypeForRoundOne, data.GameState);
        Assert.Empty(turn.MusicIds);
        Assert.Equal(Start, data.LastTurnTime);
    }

    [Theory]
    [InlineData(4, 2, JsonPlayer.PlayerOne)]
    [InlineData(1, 5, JsonPlayer.PlayerTwo)]
    [InlineData(3, 3, JsonPlayer.Equal)]
    [InlineData(0, 0, JsonPlayer.Equal)]
    public void The_round_goes_to_the_side_with_more_right_answers(int oneRight, int twoRight, JsonPlayer winner)
    {
        var rules = Rules();
        var data = rules.NewMatch(Start);
        var turn = data.MusicTurns[0];
        // The same turn object is read throughout, as the rules fill it in place.
        rules.Pick(data, JsonPlayer.PlayerOne, turn.ChoicesIds[0], Start);

        rules.Play(data, JsonPlayer.PlayerOne, Answers(turn, oneRight), Start);
        Assert.Equal(JsonPlayer.Unassigned, turn.Winner); // undecided until both have played
        Assert.False(turn.IsCompleted);
        rules.Play(data, JsonPlayer.PlayerTwo, Answers(turn, twoRight), Start);

        Assert.Equal(winner, turn.Winner);
        Assert.True(turn.IsCompleted);
        Assert.Equal(oneRight, turn.RoundScore(JsonPlayer.PlayerOne));
        Assert.Equal(twoRight, turn.RoundScore(JsonPlayer.PlayerTwo));
        // Player two, who answered last in round one, opens round two.
        Assert.Equal(NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, data.GameState);
        // Round two's offers must already be drawn when round one ends, because the next side
        // chooses from them.
        Assert.Equal(3, data.MusicTurns[1].ChoicesIds.Count);
    }

    /// <summary>
    /// In the first row player one takes rounds one to three and loses the last two, so three
    /// rounds beat two. In the second, one more right answer per round is enough to take all five.
    /// </summary>
    public static TheoryData<int[], int[], MatchEnd, int, int, int, int> Finals => new()
    {
        // right answers per round for each side -> outcome, then coins and cups of player one and two
        { [5, 5, 5, 0, 0], [0, 0, 0, 5, 5], MatchEnd.PlayerOneWon, 60, 20, 0, -10 },
        { [1, 1, 1, 1, 1], [2, 2, 2, 2, 2], MatchEnd.PlayerTwoWon, 0, -10, 60, 20 },
        // two rounds each and a drawn round: 3 points each
        { [5, 0, 3, 5, 0], [0, 5, 3, 0, 5], MatchEnd.Draw, 25, 5, 25, 5 },
    };

    [Theory]
    [MemberData(nameof(Finals))]
    public void The_last_round_finishes_the_match_with_the_prizes_of_its_outcome(
        int[] oneRight, int[] twoRight, MatchEnd outcome, int oneCoins, int oneCups, int twoCoins, int twoCups)
    {
        var rules = Rules();
        var data = rules.NewMatch(Start);
        // The returned time is that of the last move, which must also be the match's last turn
        // time.
        var end = PlayOut(rules, data, oneRight, twoRight);

        Assert.Equal(NoviraGameState.Finished, data.GameState);
        Assert.Equal(end, data.LastTurnTime);
        Assert.Equal(outcome, MatchRules.Outcome(data));
        Assert.NotNull(data.Prizes);
        // Compared as one tuple, so a failure shows all four amounts together and swapped sides
        // are easy to spot.
        Assert.Equal((oneCoins, oneCups, twoCoins, twoCups),
            (data.Prizes!.PlayerOneCoins, data.Prizes.PlayerOneCups, data.Prizes.PlayerTwoCoins, data.Prizes.PlayerTwoCups));
        // The client shows a win only when strictly ahead; it must agree with the prizes.
        Assert.Equal(outcome == MatchEnd.PlayerOneWon, data.IsWonBy(JsonPlayer.PlayerOne));
        Assert.Equal(outcome == MatchEnd.PlayerTwoWon, data.IsWonBy(JsonPlayer.PlayerTwo));
    }

    [Fact]
    public void A_side_sees_a_rounds_clip_details_only_after_answering_the_whole_round()
    {
        var rules = Rules();
        var data = rules.NewMatch(Start);
        var turn = data.MusicTurns[0];
        rules.Pick(data, JsonPlayer.PlayerOne, turn.ChoicesIds[0], Start);

        // Pick has already filled the details in the stored match, and even the side that picked
        // must not get them before it answers.
        Assert.Null(MatchRules.ViewFor(data, JsonPlayer.PlayerOne).MusicTurns[0].TurnsInformation);
        rules.Play(data, JsonPlayer.PlayerOne, Answers(turn, 2), Start);

        var one = MatchRules.ViewFor(data, JsonPlayer.PlayerOne);
        var two = MatchRules.ViewFor(data, JsonPlayer.PlayerTwo);
        Assert.Equal(5, one.MusicTurns[0].TurnsInformation!.Count);
        // The round is half played: player one has answered, so the same data gives details to one
        // side and none to the other.
        Assert.Null(two.MusicTurns[0].TurnsInformation);
        // Everything the second player needs to play is still there.
        Assert.Equal(turn.CorrectOptions, two.MusicTurns[0].CorrectOptions);
        Assert.Equal(turn.Options, two.MusicTurns[0].Options);
        Assert.NotNull(data.MusicTurns[0].TurnsInformation); // the stored document keeps them
    }

    [Fact]
    public void Both_sides_picks_are_kept_and_shown_to_a_side_only_once_it_has_answered_the_round()
    {
        var rules = Rules();
        var data = rules.NewMatch(Start);
        var turn = data.MusicTurns[0];
        rules.Pick(data, JsonPlayer.PlayerOne, turn.ChoicesIds[0], Start);
        // With two right this gives two correct positions, a time-out, a wrong position and a
        // time-out, so the kept picks cover all three sorts of answer.
        var oneAnswers = Answers(turn, 2);
        rules.Play(data, JsonPlayer.PlayerOne, oneAnswers, Start);

        Assert.Equal(oneAnswers, MatchRules.ViewFor(data, JsonPlayer.PlayerOne).MusicTurns[0].PlayerOnePicks);
        Assert.Null(MatchRules.ViewFor(data, JsonPlayer.PlayerTwo).MusicTurns[0].PlayerOnePicks);
        // The hidden picks must be missing from the JSON altogether, without even a null under
        // their name to show.
        Assert.DoesNotContain("player_one_picks", MatchRecord.Json(MatchRules.ViewFor(data, JsonPlayer.PlayerTwo)));

        var twoAnswers = Answers(turn, 4);
        rules.Play(data, JsonPlayer.PlayerTwo, twoAnswers, Start);
        // Goes through JSON and back, so it also proves that the picks survive being written and
        // read.
        var seenByTwo = MatchRecord.Json(MatchRules.ViewFor(data, JsonPlayer.PlayerTwo)).ToJsonGameData().MusicTurns[0];
        Assert.Equal(oneAnswers, seenByTwo.PlayerOnePicks);
        Assert.Equal(twoAnswers, seenByTwo.PlayerTwoPicks);
    }

    /// <summary>
    /// Moves are counted in order of play, three to a round. After 7 moves two rounds are done and
    /// round three is picked, so player one must answer; after 12 four rounds are done and player
    /// one must pick.
    /// </summary>
    [Theory]
    [InlineData(0, JsonPlayer.PlayerTwo)]  // the opener never chose round one
    [InlineData(2, JsonPlayer.PlayerOne)]  // the joiner never played round one
    [InlineData(7, JsonPlayer.PlayerTwo)]  // player one stopped in the middle of round three, ahead 2-0
    [InlineData(12, JsonPlayer.PlayerTwo)] // player one never chose round five, ahead 4-0
    public void An_idle_side_forfeits_and_the_waiting_side_is_shown_as_the_winner(int movesBeforeIdle, JsonPlayer winner)
    {
        var rules = Rules();
        var data = rules.NewMatch(Start);
        // Player one answers everything right, player two nothing, so the forfeit must overturn a lead.
        for (var move = 0; move < movesBeforeIdle; move++)
        {
            var side = data.GameState.SideToAct();
            if (data.GameState.ChoosingRoundIndex() is { } r)
                rules.Pick(data, side, data.MusicTurns[r].ChoicesIds[0], Start);
            else
                rules.Play(data, side, Answers(data.MusicTurns[data.GameState.PlayingRoundIndex()!.Value], side == JsonPlayer.PlayerOne ? 5 : 0), Start);
        }

        // Read before the forfeit, since afterwards the match is finished and the state no longer
        // names the idle side.
        var idle = data.GameState.SideToAct();
        rules.Forfeit(data, Start.AddDays(1));

        Assert.Equal(NoviraGameState.Finished, data.GameState);
        Assert.Equal(JsonPlayer.Unassigned, data.CurrentTurn);
        Assert.Equal(winner == JsonPlayer.PlayerOne ? MatchEnd.PlayerOneWon : MatchEnd.PlayerTwoWon, MatchRules.Outcome(data));
        // The win must follow from the data the client reads, even when the idle side was ahead
        // 4-0.
        Assert.True(data.IsWonBy(winner));
        // The forfeit must give a result to each question the idle side left open, in rounds that
        // were never started as well.
        Assert.All(data.MusicTurns, t => Assert.DoesNotContain(PlayerResult.Unassigned, t.ResultsOf(idle)));
        // The waiting side gets the ordinary winner's 60 coins and the idle side the loser's 0.
        Assert.Equal(winner == JsonPlayer.PlayerOne ? 60 : 0, data.Prizes!.PlayerOneCoins);
    }

    /// <summary>
    /// Plays the match to its end, with the right answers of each side taken by round index. Each
    /// move comes three minutes after the one before, so fifteen moves return a time 45 minutes
    /// after Start.
    /// </summary>
    private static DateTimeOffset PlayOut(MatchRules rules, JsonGameData data, int[] oneRight, int[] twoRight)
    {
        var now = Start;
        while (data.GameState != NoviraGameState.Finished)
        {
            now = now.AddMinutes(3);
            var side = data.GameState.SideToAct();
            if (data.GameState.ChoosingRoundIndex() is { } r)
            {
                Assert.Equal(MoveError.None, rules.Pick(data, side, data.MusicTurns[r].ChoicesIds[0], now));
                continue;
            }

            var round = data.GameState.PlayingRoundIndex()!.Value;
            var right = side == JsonPlayer.PlayerOne ? oneRight[round] : twoRight[round];
            Assert.Equal(MoveError.None, rules.Play(data, side, Answers(data.MusicTurns[round], right), now));
        }

        return now;
    }
}
