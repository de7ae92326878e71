using Novira.Shared.Network;

namespace Misc;

/// <summary>
/// What every match screen reads out of a match: the viewer's side and opponent, the round being chosen or
/// played, whose move is awaited and the scores.
/// </summary>
public static class GameRules
{
    public const int RoundCount = 5;

    /// <summary>Shown in place of the opponent's nickname while a random match waits for someone to join.</summary>
    public const string RandomOpponentNickname = "حریف شانسی\r\n...";

    /// <summary>The viewer is player one exactly when the viewer opened the match.</summary>
    public static JsonPlayer OwnSide(this GameInformation game, int viewerId) =>
        game.ParticipantOne == viewerId ? JsonPlayer.PlayerOne : JsonPlayer.PlayerTwo;

    /// <summary>The other playing side; <see cref="JsonPlayer.Unassigned"/> and <see cref="JsonPlayer.Equal"/> have none.</summary>
    public static JsonPlayer Opponent(this JsonPlayer side) => side switch
    {
        JsonPlayer.PlayerOne => JsonPlayer.PlayerTwo,
        JsonPlayer.PlayerTwo => JsonPlayer.PlayerOne,
        _ => JsonPlayer.Unassigned,
    };

    /// <summary>The opponent's player id; 0 while nobody has joined a random match.</summary>
    public static int OpponentId(this GameInformation game, JsonPlayer ownSide) =>
        ownSide == JsonPlayer.PlayerOne ? game.ParticipantTwo : game.ParticipantOne;

    public static bool HasOpponent(this GameInformation game, JsonPlayer ownSide) => game.OpponentId(ownSide) != 0;

    public static string OpponentNickname(this GameInformation game, JsonPlayer ownSide)
    {
        if (!game.HasOpponent(ownSide))
            return RandomOpponentNickname;
        return ownSide == JsonPlayer.PlayerOne ? game.ParticipantTwoNickname : game.ParticipantOneNickname;
    }

    public static List<PlayerResult> ResultsOf(this MusicTurn turn, JsonPlayer side) =>
        side == JsonPlayer.PlayerOne ? turn.PlayerOneResults : turn.PlayerTwoResults;

    // Each round takes three states in a row: the chooser picks, the chooser plays, the other side plays.
    private const int StatesPerRound = 3;

    /// <summary>The round index (0..4) a state belongs to; null once the match is finished.</summary>
    public static int? RoundIndex(this NoviraGameState state) =>
        state < NoviraGameState.Finished ? (int)state / StatesPerRound : null;

    public static bool IsChoosingState(this NoviraGameState state) =>
        state < NoviraGameState.Finished && (int)state % StatesPerRound == 0;

    public static bool IsPlayingState(this NoviraGameState state) =>
        state < NoviraGameState.Finished && (int)state % StatesPerRound != 0;

    /// <summary>The round whose category is being chosen; null when the state is not a choosing state.</summary>
    public static int? ChoosingRoundIndex(this NoviraGameState state) =>
        state.IsChoosingState() ? state.RoundIndex() : null;

    /// <summary>The round being played; null when the state is not a playing state.</summary>
    public static int? PlayingRoundIndex(this NoviraGameState state) =>
        state.IsPlayingState() ? state.RoundIndex() : null;

    /// <summary>Player one chooses rounds one, three and five; player two chooses rounds two and four.</summary>
    public static JsonPlayer ChooserOfRound(int roundIndex) =>
        roundIndex % 2 == 0 ? JsonPlayer.PlayerOne : JsonPlayer.PlayerTwo;

    /// <summary>The side whose move the state awaits; <see cref="JsonPlayer.Unassigned"/> when finished.</summary>
    public static JsonPlayer SideToAct(this NoviraGameState state)
    {
        if (state.RoundIndex() is not { } round)
            return JsonPlayer.Unassigned;
        var chooser = ChooserOfRound(round);
        // The chooser picks and plays first; the last state of the round is the other side's play.
        return (int)state % StatesPerRound == StatesPerRound - 1 ? chooser.Opponent() : chooser;
    }

    public static bool MustAct(this NoviraGameState state, JsonPlayer ownSide) =>
        ownSide is JsonPlayer.PlayerOne or JsonPlayer.PlayerTwo && state.SideToAct() == ownSide;

    /// <summary>The number of questions the side answered correctly.</summary>
    public static int RoundScore(this IEnumerable<PlayerResult>? results) =>
        results?.Count(r => r == PlayerResult.Won) ?? 0;

    public static int RoundScore(this MusicTurn turn, JsonPlayer side) => turn.ResultsOf(side).RoundScore();

    /// <summary>Rounds won by the side; a drawn round gives both sides a point.</summary>
    public static int MatchScore(this JsonGameData data, JsonPlayer side) =>
        data.MusicTurns?.Count(t => t.Winner == side || t.Winner == JsonPlayer.Equal) ?? 0;

    /// <summary>Won only when strictly ahead: a level score shows the lost/draw screen.</summary>
    public static bool IsWonBy(this JsonGameData data, JsonPlayer side) =>
        data.MatchScore(side) > data.MatchScore(side.Opponent());

    /// <summary>A round counts as played on the results board once either side has no unanswered question.</summary>
    public static bool IsPlayedForDisplay(this MusicTurn turn) =>
        IsFullyAnswered(turn.PlayerOneResults) || IsFullyAnswered(turn.PlayerTwoResults);

    private static bool IsFullyAnswered(List<PlayerResult>? results) =>
        results is null || !results.Contains(PlayerResult.Unassigned);
}
