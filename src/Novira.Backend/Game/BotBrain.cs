using Misc;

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
    private readonly GameSettings _settings;

    public BotBrain(Random random, GameSettings settings)
    {
        _random = random;
        _settings = settings;
    }

    /// <summary>How long the bot waits before choosing a category.</summary>
    public TimeSpan ChoosingDelay() => Between(_settings.BotChooseDelayMin, _settings.BotChooseDelayMax);

    /// <summary>How long the bot takes to play a whole round: five clips of up to ten seconds each.</summary>
    public TimeSpan PlayingDelay() => Between(_settings.BotPlayDelayMin, _settings.BotPlayDelayMax);

    public int ChooseCategory(MusicTurn turn) => turn.ChoicesIds[_random.Next(turn.ChoicesIds.Count)];

    public short[] Answer(MusicTurn turn)
    {
        var answers = new short[turn.CorrectOptions.Count];
        for (var k = 0; k < answers.Length; k++)
        {
            var correct = turn.CorrectOptions[k];
            if (_random.NextDouble() < _settings.BotAccuracy)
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
