/*
 * Adds room sound to a finished clip, using delay lines that start empty on each call. The result
 * is as long as the input, so echoes past its end are cut off; mixing with the dry sound is left
 * to the caller.
 */
namespace Novira.ContentGenerator.Audio;

/// <summary>A small Schroeder room: four damped combs in parallel, then two all-passes. Returns only the wet signal.</summary>
internal static class Reverb
{
    /// <summary>
    /// Delays in samples, all prime, so the echoes seldom coincide and ring as one pitch.
    /// </summary>
    private static readonly int[] Combs = [557, 593, 641, 677];
    private static readonly int[] AllPasses = [113, 277];

    public static double[] Apply(double[] dry)
    {
        var wet = new double[dry.Length];
        foreach (var delay in Combs)
        {
            var line = new double[delay];
            var idx = 0;
            var damped = 0.0;
            for (var i = 0; i < dry.Length; i++)
            {
                var output = line[idx];
                // Smoothing inside the loop dulls each later echo, and the 0.8 feedback below 1
                // makes it die out.
                damped = output * 0.7 + damped * 0.3;
                line[idx] = dry[i] + damped * 0.8;
                if (++idx == delay) idx = 0;
                wet[i] += output * 0.25;
            }
        }

        foreach (var delay in AllPasses)
        {
            var line = new double[delay];
            var idx = 0;
            for (var i = 0; i < wet.Length; i++)
            {
                var buffered = line[idx];
                var input = wet[i];
                line[idx] = input + buffered * 0.5;
                wet[i] = buffered - input;
                if (++idx == delay) idx = 0;
            }
        }

        return wet;
    }
}
