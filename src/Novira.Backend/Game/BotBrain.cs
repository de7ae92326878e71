using Misc;
using Novira.Backend.Settings;

namespace Novira.Backend.Game;

/// <summary>
/// How a bot plays: it takes a moment before each move, like a person reading the screen, picks a category
/// at random and answers each question right with a fixed chance, otherwise with a wrong answer or by
/// letting the clock run out.
/// </summary>
public sealed class BotBrain
{
    // A person rarely lets a question run out; most wrong answers are a wrong tap.
    private const double TimeOutShareOfMistakes = 0.2;

    private readonly Random _random;
    private readonly BotSettings _settings;

    public BotBrain(Random random, BotSettings settings)
    {
        _random = random;
        _settings = settings;
    }

    /// <summary>How long the bot waits before choosing a category.</summary>
    public TimeSpan ChoosingDelay() => Between(_settings.ThinkMin, _settings.ThinkMax);

    /// <summary>How long the bot takes to play a whole round.</summary>
    public TimeSpan PlayingDelay() => Between(_settings.PlayMin, _settings.PlayMax);

    public int ChooseCategory(MusicTurn turn) => turn.ChoicesIds[_random.Next(turn.ChoicesIds.Count)];

    public short[] Answer(MusicTurn turn)
    {
        var answers = new short[turn.CorrectOptions.Count];
        for (var k = 0; k < answers.Length; k++)
        {
            var correct = turn.CorrectOptions[k];
            if (_random.NextDouble() < _settings.Chance)
                answers[k] = correct;
            else if (_random.NextDouble() < TimeOutShareOfMistakes)
                answers[k] = -1;
            else
                answers[k] = (short)((correct + 1 + _random.Next(GameCatalog.OptionsPerClip - 1)) % GameCatalog.OptionsPerClip);
        }

        return answers;
    }

    private TimeSpan Between(TimeSpan min, TimeSpan max) =>
        max <= min ? min : min + TimeSpan.FromMilliseconds(_random.NextDouble() * (max - min).TotalMilliseconds);
}
