/*
 * Holds the signal tools of the synthesiser: time and pitch conversion, envelopes, mixing buses
 * and filters, all tied to one sample rate. Notes are rendered as arrays and summed into a Bus at
 * a start time in seconds. Fade and the Tone filters change a whole array in place, while Svf
 * works sample by sample and keeps state, so each signal needs its own instance, fed in order.
 */
namespace Novira.ContentGenerator.Audio;

internal static class Dsp
{
    public const int Rate = 22050;
    public const double Dt = 1.0 / Rate;

    /// <summary>
    /// Equal temperament from note 69 at 440 Hz: 81 gives 880. Fractions are allowed, so scales may
    /// hold microtones.
    /// </summary>
    public static double MidiHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Removes the step of a naive saw or square at the wrap of its phase (PolyBLEP).</summary>
    public static double PolyBlep(double t, double dt)
    {
        // Here t is the phase from 0 to 1 and dt its advance per sample. Only the samples next to
        // the wrap are corrected: the value rises to 1 just before it, starts at -1 just after and
        // returns to 0 within one sample.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }

        return 0.0;
    }

    /// <summary>Attack ramp, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static double Strike(double t, double attack, double tau) =>
        t < attack ? t / attack : Math.Exp(-(t - attack) / tau);

    /// <summary>Attack ramp, hold at one until <paramref name="gate"/>, then a linear release.</summary>
    public static double Gate(double t, double gate, double attack, double release)
    {
        var level = t < attack ? t / attack : 1.0;
        // Release scales the level reached so far, so a note let go during its attack does not
        // jump to full. With a gate of 1 and a release of 0.2, the level at 1.1 is 0.5.
        if (t > gate)
            level *= Math.Max(0.0, 1.0 - (t - gate) / release);
        return level;
    }

    public static void Fade(double[] data, double inSeconds, double outSeconds)
    {
        // Short arrays limit the fade to their own length. An empty fade skips the loop, so
        // nothing is divided by zero.
        var fadeIn = Math.Min(data.Length, Samples(inSeconds));
        for (var i = 0; i < fadeIn; i++)
            data[i] *= (double)i / fadeIn;
        var fadeOut = Math.Min(data.Length, Samples(outSeconds));
        for (var i = 0; i < fadeOut; i++)
            data[data.Length - 1 - i] *= (double)i / fadeOut;
    }
}

/// <summary>A mono buffer that rendered notes are mixed into.</summary>
internal sealed class Bus(int length)
{
    public double[] Data { get; } = new double[length];

    public void Mix(double[] part, double atSeconds, double gain = 1.0)
    {
        var start = Dsp.Samples(atSeconds);
        var end = Math.Min(Data.Length, start + part.Length);
        // Parts may overhang either end: with a start of -100 the first 100 samples of the part
        // are skipped.
        for (var i = Math.Max(0, start); i < end; i++)
            Data[i] += part[i - start] * gain;
    }

    public void Add(Bus other, double gain)
    {
        // The other bus must be at least as long as this one.
        for (var i = 0; i < Data.Length; i++)
            Data[i] += other.Data[i] * gain;
    }
}

/// <summary>Topology-preserving state-variable filter: stable while the cutoff moves every sample.</summary>
internal struct Svf(double q)
{
    private double _ic1;
    private double _ic2;
    /// <summary>
    /// Damping: a higher q gives a smaller value and a sharper resonance. Create the struct through
    /// its constructor, since a default one leaves this at zero, and do not copy it midway, since a
    /// copy carries its own state.
    /// </summary>
    private readonly double _k = 1.0 / q;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    /// <summary>Band-pass output scaled to unit gain at the centre frequency.</summary>
    public readonly double BandNormalized => Band * _k;

    public double Process(double x, double cutoff)
    {
        // The tangent below grows without bound towards half the sample rate, so the cutoff stops
        // at 9922.5 Hz.
        cutoff = Math.Clamp(cutoff, 10.0, Dsp.Rate * 0.45);
        var g = Math.Tan(Math.PI * cutoff / Dsp.Rate);
        var a1 = 1.0 / (1.0 + g * (g + _k));
        var a2 = g * a1;
        var a3 = g * a2;
        var v3 = x - _ic2;
        var v1 = a1 * _ic1 + a2 * v3;
        var v2 = _ic2 + a2 * _ic1 + a3 * v3;
        // The states are updated only after both outputs are computed from the old ones.
        _ic1 = 2.0 * v1 - _ic1;
        _ic2 = 2.0 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
        return v2;
    }
}

/// <summary>One-pole low- and high-pass filters for gentle tone shaping.</summary>
internal static class Tone
{
    public static void LowPass(double[] data, double cutoff, int poles = 1)
    {
        var a = 1.0 - Math.Exp(-2.0 * Math.PI * cutoff / Dsp.Rate);
        // Each pole is another full pass with fresh state, which steepens the slope.
        for (var p = 0; p < poles; p++)
        {
            var y = 0.0;
            for (var i = 0; i < data.Length; i++)
            {
                // Moves the output a fixed fraction of the way towards the input, which smooths
                // fast changes.
                y += a * (data[i] - y);
                data[i] = y;
            }
        }
    }

    public static void HighPass(double[] data, double cutoff, int poles = 1)
    {
        var a = Math.Exp(-2.0 * Math.PI * cutoff / Dsp.Rate);
        for (var p = 0; p < poles; p++)
        {
            double prevIn = 0, y = 0;
            for (var i = 0; i < data.Length; i++)
            {
                y = a * (y + data[i] - prevIn);
                // The input must be saved before it is overwritten, because the next sample needs
                // its difference from it.
                prevIn = data[i];
                data[i] = y;
            }
        }
    }
}
