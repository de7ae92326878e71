/*
 * Checks the rules that turn raw match data into what a viewer sees: own side, opponent, whose
 * turn it is, scores and whether a round counts as played. A viewer id is first mapped to a side
 * by OwnSide, and that side is then passed to the opponent, score and result methods. Score tests
 * use the fixture game, whose rounds have known winners and answers. The state table drives all
 * the turn methods from the same rows, so they must agree with one another.
 */
using Misc;
using Novira.Shared.Network;

namespace Novira.Shared.Tests;

public class GameRulesTests
{
    /// <summary>
    /// Participant two being 0 means that nobody has joined yet. Both games are static and shared
    /// by the tests, which only read them.
    /// </summary>
    private static readonly GameInformation Waiting = new() { ParticipantOne = 10, ParticipantTwo = 0, ParticipantOneNickname = "Ali" };
    private static readonly GameInformation Joined = new() { ParticipantOne = 10, ParticipantTwo = 20, ParticipantOneNickname = "Ali", ParticipantTwoNickname = "سارا" };

    [Theory]
    [InlineData(10, JsonPlayer.PlayerOne, 20, "سارا")]
    [InlineData(20, JsonPlayer.PlayerTwo, 10, "Ali")]
    public void ViewerSideOpponentAndNickname(int viewer, JsonPlayer side, int opponent, string nickname)
    {
        // Viewer 20 matches participant two, so the side is PlayerTwo and the opponent is
        // participant one, id 10.
        Assert.Equal(side, Joined.OwnSide(viewer));
        Assert.Equal(opponent, Joined.OpponentId(side));
        Assert.Equal(nickname, Joined.OpponentNickname(side));
        Assert.True(Joined.HasOpponent(side));
    }

    [Fact]
    public void WaitingRandomMatchShowsTheRandomOpponentText()
    {
        var side = Waiting.OwnSide(10);

        Assert.False(Waiting.HasOpponent(side));
        // The placeholder is compared exactly, including the carriage return and line feed before
        // the dots.
        Assert.Equal("حریف شانسی\r\n...", Waiting.OpponentNickname(side));
    }

    // state, round index, side to act, choosing
    public static TheoryData<NoviraGameState, int?, JsonPlayer, bool> States => new()
    {
        { NoviraGameState.PlayerOneChooseMusicTypeForRoundOne, 0, JsonPlayer.PlayerOne, true },
        { NoviraGameState.PlayerOnePlayRoundOne, 0, JsonPlayer.PlayerOne, false },
        { NoviraGameState.PlayerTwoPlayRoundOne, 0, JsonPlayer.PlayerTwo, false },
        { NoviraGameState.PlayerTwoChooseMusicTypeForRoundTwo, 1, JsonPlayer.PlayerTwo, true },
        { NoviraGameState.PlayerTwoPlayRoundTwo, 1, JsonPlayer.PlayerTwo, false },
        { NoviraGameState.PlayerOnePlayRoundTwo, 1, JsonPlayer.PlayerOne, false },
        { NoviraGameState.PlayerOneChooseMusicTypeForRoundThree, 2, JsonPlayer.PlayerOne, true },
        { NoviraGameState.PlayerOnePlayRoundThree, 2, JsonPlayer.PlayerOne, false },
        { NoviraGameState.PlayerTwoPlayRoundThree, 2, JsonPlayer.PlayerTwo, false },
        { NoviraGameState.PlayerTwoChooseMusicTypeForRoundFour, 3, JsonPlayer.PlayerTwo, true },
        { NoviraGameState.PlayerTwoPlayRoundFour, 3, JsonPlayer.PlayerTwo, false },
        { NoviraGameState.PlayerOnePlayRoundFour, 3, JsonPlayer.PlayerOne, false },
        { NoviraGameState.PlayerOneChooseMusicTypeForRoundFive, 4, JsonPlayer.PlayerOne, true },
        { NoviraGameState.PlayerOnePlayRoundFive, 4, JsonPlayer.PlayerOne, false },
        { NoviraGameState.PlayerTwoPlayRoundFive, 4, JsonPlayer.PlayerTwo, false },
        { NoviraGameState.Finished, null, JsonPlayer.Unassigned, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void StateTableGivesRoundSideAndAction(NoviraGameState state, int? round, JsonPlayer side, bool choosing)
    {
        Assert.Equal(round, state.RoundIndex());
        // A round index is reported by just one of the two methods: choosing states give it here
        // and null from PlayingRoundIndex, while playing states do the reverse. Finished gives
        // null from both.
        Assert.Equal(choosing ? round : null, state.ChoosingRoundIndex());
        Assert.Equal(choosing || round is null ? null : round, state.PlayingRoundIndex());
        Assert.Equal(side, state.SideToAct());
        Assert.Equal(side == JsonPlayer.PlayerOne, state.MustAct(JsonPlayer.PlayerOne));
        Assert.Equal(side == JsonPlayer.PlayerTwo, state.MustAct(JsonPlayer.PlayerTwo));
        // In the Finished state the side to act is itself Unassigned, so a plain comparison of the
        // two would wrongly answer true.
        Assert.False(state.MustAct(JsonPlayer.Unassigned));
        // Skipped for Finished, which has no index. Even indexes belong to player one: index 2,
        // the third round, is player one's choice.
        if (round is { } r)
            Assert.Equal(r % 2 == 0 ? JsonPlayer.PlayerOne : JsonPlayer.PlayerTwo, GameRules.ChooserOfRound(r));
    }

    [Fact]
    public void TwoDrawnRoundsGiveBothSidesAPointEach()
    {
        var game = Fixtures.GameJson.ToJsonGameData(); // winners 1, 3, 2, 3, undecided

        // A won round and a drawn round are both worth one point: player one has 1 + 2 draws = 3,
        // and player two the same. The undecided round adds nothing.
        Assert.Equal(3, game.MatchScore(JsonPlayer.PlayerOne));
        Assert.Equal(3, game.MatchScore(JsonPlayer.PlayerTwo));
        Assert.False(game.IsWonBy(JsonPlayer.PlayerOne));
        Assert.False(game.IsWonBy(JsonPlayer.PlayerTwo));

        game.MusicTurns[4].Winner = JsonPlayer.PlayerTwo;
        // The last round brings player two to 4 against 3. At 3 each neither side had won, so a
        // win needs a strictly higher score.
        Assert.True(game.IsWonBy(JsonPlayer.PlayerTwo));
        Assert.False(game.IsWonBy(JsonPlayer.PlayerOne));
    }

    [Fact]
    public void RoundScoreCountsCorrectAnswersOfTheSide()
    {
        var round = Fixtures.GameJson.ToJsonGameData().MusicTurns[0]; // one: W L W W L, two: L L W W W

        Assert.Equal(3, round.RoundScore(JsonPlayer.PlayerOne));
        Assert.Equal(3, round.RoundScore(JsonPlayer.PlayerTwo));
        // Both sides score 3, so the totals cannot reveal swapped sides. The answer sequences
        // differ, which makes this comparison able to.
        Assert.Equal(round.PlayerTwoResults, round.ResultsOf(Joined.OwnSide(20)));
        // Calls the list overload as an extension method on null, which must count as no correct
        // answers and not throw.
        Assert.Equal(0, ((List<PlayerResult>?)null).RoundScore());
    }

    /// <summary>
    /// One side with no Unassigned entry is enough, whichever side it is. A partly answered list
    /// does not count, but an empty or null list does, because it holds no unanswered question; the
    /// last two rows fix that.
    /// </summary>
    public static TheoryData<PlayerResult[]?, PlayerResult[]?, bool> Progress => new()
    {
        { [PlayerResult.Won, PlayerResult.Lost, PlayerResult.Won, PlayerResult.Won, PlayerResult.Lost], [PlayerResult.Unassigned, PlayerResult.Unassigned, PlayerResult.Unassigned, PlayerResult.Unassigned, PlayerResult.Unassigned], true },
        { [PlayerResult.Won, PlayerResult.Unassigned, PlayerResult.Unassigned, PlayerResult.Unassigned, PlayerResult.Unassigned], [PlayerResult.Unassigned, PlayerResult.Unassigned, PlayerResult.Unassigned, PlayerResult.Unassigned, PlayerResult.Unassigned], false },
        { [PlayerResult.Unassigned, PlayerResult.Unassigned, PlayerResult.Unassigned, PlayerResult.Unassigned, PlayerResult.Unassigned], [PlayerResult.Lost, PlayerResult.Lost, PlayerResult.Lost, PlayerResult.Lost, PlayerResult.Lost], true },
        { [], [PlayerResult.Unassigned], true },
        { null, [PlayerResult.Unassigned], true },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void RoundIsPlayedForDisplayOnceEitherSideHasAnsweredEverything(PlayerResult[]? one, PlayerResult[]? two, bool played)
    {
        // The null-forgiving marks only silence the compiler, so that a null list really reaches
        // the method.
        var round = new MusicTurn { PlayerOneResults = one?.ToList()!, PlayerTwoResults = two?.ToList()! };

        Assert.Equal(played, round.IsPlayedForDisplay());
    }
}
