/*
 * Tests the bot's decisions on their own, without a server: how often it answers right, how long
 * it waits and which category it picks. Round makes a turn with three categories and five random
 * correct options, and seeded generators make each run repeat the same draws.
 */
using Misc;
using Novira.Backend.Game;
using Novira.Backend.Settings;

namespace Novira.Backend.Tests;

public class GameBotBrainTests
{
    private static MusicTurn Round(Random random) => new()
    {
        ChoicesIds = [4, 8, 15],
        CorrectOptions = Enumerable.Range(0, 5).Select(_ => (short)random.Next(4)).ToList(),
    };

    [Theory]
    [InlineData(0.65)]
    [InlineData(0.2)]
    [InlineData(1.0)]
    public void A_bot_answers_right_about_as_often_as_its_accuracy_and_never_outside_the_options(double accuracy)
    {
        var random = new Random(3);
        var brain = new BotBrain(random, new BotSettings { Accuracy = accuracy });
        int right = 0, total = 0;
        for (var n = 0; n < 2000; n++)
        {
            var turn = Round(random);
            var answers = brain.Answer(turn);
            Assert.Equal(5, answers.Length);
            // -1 is allowed here beside the four options 0 to 3, and it can never count as right.
            Assert.All(answers, a => Assert.InRange(a, (short)-1, (short)3));
            right += answers.Where((a, k) => a == turn.CorrectOptions[k]).Count();
            total += answers.Length;
        }

        // 2000 rounds of five answers give 10,000 samples. At accuracy 0.65 the share must lie
        // between 0.63 and 0.67, about four standard deviations either way.
        Assert.InRange((double)right / total, accuracy - 0.02, accuracy + 0.02);
    }

    [Fact]
    public void A_bot_waits_within_its_delays_and_picks_an_offered_category()
    {
        var settings = new BotSettings();
        var brain = new BotBrain(new Random(1), settings);
        for (var n = 0; n < 200; n++)
        {
            Assert.InRange(brain.ChoosingDelay(), settings.ThinkMin, settings.ThinkMax);
            Assert.InRange(brain.PlayingDelay(), settings.PlayMin, settings.PlayMax);
            Assert.Contains(brain.ChooseCategory(Round(new Random(n))), new[] { 4, 8, 15 });
        }
    }
}
