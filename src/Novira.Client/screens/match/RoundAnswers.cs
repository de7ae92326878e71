using Misc;

namespace Menus;

/// <summary>
/// What the document tells about the answers of a round: the right text of each clip and what each side picked.
/// A side's picks are there only once the server has revealed them; without them a right answer is still known
/// to be the right text, and a wrong one only as wrong.
/// </summary>
public static class RoundAnswers
{
    /// <summary>Shown for a question that ran out of time.</summary>
    public const string TimedOutText = "بی‌پاسخ";

    public static string RightAnswer(MusicTurn turn, int question) =>
        turn.CorrectOptions is { } correct && question < correct.Count ? OptionText(turn, question, correct[question]) ?? "" : "";

    /// <summary>The positions a side picked (-1 for a time-out), or null while they are not revealed.</summary>
    public static List<short>? PicksOf(MusicTurn turn, JsonPlayer side) =>
        side == JsonPlayer.PlayerOne ? turn.PlayerOnePicks : side == JsonPlayer.PlayerTwo ? turn.PlayerTwoPicks : null;

    public static Pick Pick(MusicTurn turn, int question, List<PlayerResult>? results, List<short>? picks)
    {
        var result = results is not null && question < results.Count ? results[question] : PlayerResult.Unassigned;
        var mark = result switch { PlayerResult.Won => RoundMark.Won, PlayerResult.Lost => RoundMark.Lost, _ => RoundMark.NotPlayed };
        if (mark == RoundMark.NotPlayed)
            return new(mark, null);
        if (picks is not null && question < picks.Count)
            return new(mark, picks[question] < 0 ? TimedOutText : OptionText(turn, question, picks[question]));
        return new(mark, mark == RoundMark.Won ? RightAnswer(turn, question) : null);
    }

    private static string? OptionText(MusicTurn turn, int question, int position)
    {
        if (turn.MusicIds is not { } ids || question >= ids.Count || turn.Options is null ||
            !turn.Options.TryGetValue(ids[question], out var options) || position < 0 || position >= options.Count)
            return null;
        return options[position];
    }
}
