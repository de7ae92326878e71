/*
 * Synthesises lead notes, accompaniment and drum strokes as arrays of mono samples, computed one
 * sample at a time from oscillators, noise, filters and envelopes. Leads.Render and Drums.Render
 * pick a routine by enum value, Backing's routines are called directly, and Leads borrows its
 * plucked sounds from Strings. Each routine returns a new buffer, in many cases a little longer
 * than the note so that the release can ring out. Oscillator phases and filters live in locals, so
 * notes share no sound state, but the noisy ones draw from the Rng they are handed and so depend
 * on the order of calls.
 */
namespace Novira.ContentGenerator.Audio;

/// <summary>A melody note: pitch in (fractional) MIDI notes so Persian quarter tones are exact.</summary>
/// <param name="FromMidi">The previous note, for voices that slide into their notes.</param>
/// <param name="Vowel">Which vowel a sung voice uses for this note.</param>
internal readonly record struct LeadNote(double Midi, double FromMidi, double Seconds, double Velocity, int Vowel);

/// <summary>The lead voices, one per singer.</summary>
internal static class Leads
{
    // F1, F2, F3 of the vowels a, e, o, u, i (Hz, an adult male voice).
    private static readonly double[,] Formants =
    {
        { 730, 1090, 2440 }, { 530, 1840, 2480 }, { 570, 840, 2410 }, { 300, 870, 2240 }, { 390, 1990, 2550 },
    };

    /// <summary>
    /// A Voice without an arm here throws. The two numbers given to Sung are a formant scale and a
    /// vibrato depth in semitones: 1.18 lifts the first formant of "a" from 730 to about 861 Hz.
    /// Voices that cannot sustain go through Tremolo with their repeat interval in seconds.
    /// </summary>
    public static double[] Render(Voice voice, LeadNote note, Rng rng) => voice switch
    {
        Voice.Ney => Ney(note, rng),
        Voice.SungHigh => Sung(note, rng, 1.18, 0.35),
        Voice.SungLow => Sung(note, rng, 1.0, 0.25),
        Voice.Brass => Brass(note),
        Voice.SquareLead => Square(note),
        Voice.Santur => Tremolo(note, rng, 0.085, (n, r) => Strings.Santur(n, r)),
        Voice.Oud => Tremolo(note, rng, 0.11, (n, r) => Strings.Oud(n, r)),
        Voice.ElectricPiano => ElectricPiano(note),
        Voice.Kamancheh => Kamancheh(note, rng),
        Voice.Marimba => Tremolo(note, rng, 0.1, (n, _) => Marimba(n)),
        _ => throw new ArgumentOutOfRangeException(nameof(voice)),
    };

    /// <summary>Pitch at time t: a slide from the previous note, then a vibrato that fades in.</summary>
    private static double Pitch(in LeadNote n, double t, double glide, double depth, double rate)
    {
        var m = n.Midi;
        // The glide test also guards the division. The slide is linear in semitones: from 60 to 64
        // over 0.07 s, the pitch at 0.035 s is 62.
        if (glide > 0 && t < glide)
            m = n.FromMidi + (n.Midi - n.FromMidi) * (t / glide);
        // Vibrato is zero for the first 0.15 s, half depth at 0.275 s and full from 0.40 s, so
        // short notes stay straight.
        var vib = Math.Clamp((t - 0.15) / 0.25, 0.0, 1.0) * depth;
        return m + vib * Math.Sin(2 * Math.PI * rate * t);
    }

    /// <summary>
    /// Only steps smaller than seven semitones slide: 60 to 66 does, 60 to 67 does not. A repeated
    /// note or a wide leap gives 0, which Pitch treats as no slide.
    /// </summary>
    private static double Glide(in LeadNote n, double seconds) =>
        Math.Abs(n.FromMidi - n.Midi) is > 0 and < 7 ? seconds : 0.0;

    /// <summary>
    /// Mixes three sine harmonics with noise filtered around twice the pitch, so the breath colour
    /// follows the melody.
    /// </summary>
    private static double[] Ney(LeadNote n, Rng rng)
    {
        var data = new double[Dsp.Samples(n.Seconds + 0.2)];
        var breath = new Svf(3.0);
        var phase = 0.0;
        var glide = Glide(n, 0.07);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            var f = Dsp.MidiHz(Pitch(n, t, glide, 0.22, 5.0));
            // The pitch changes from sample to sample, so phase is summed step by step; computing
            // it as f * t would make it jump whenever f moves.
            phase += f * Dsp.Dt;
            var ph = 2 * Math.PI * phase;
            var tone = Math.Sin(ph) + 0.22 * Math.Sin(2 * ph) + 0.07 * Math.Sin(3 * ph);
            var noise = rng.Signed();
            breath.Process(noise, f * 2);
            var env = Dsp.Gate(t, n.Seconds, 0.07, 0.18);
            // Added outside env, so the slow attack does not swallow this burst at the note's
            // start. It falls to about 37% in 0.03 s.
            var chiff = Math.Exp(-t / 0.03) * noise * 0.25;
            data[i] = n.Velocity * (env * (0.8 * tone + 0.9 * breath.BandNormalized) + chiff);
        }

        return data;
    }

    /// <summary>
    /// A sawtooth stands for the vocal cords and three parallel band filters for the mouth; the
    /// vowel sets their centres, whatever the pitch.
    /// </summary>
    private static double[] Sung(LeadNote n, Rng rng, double formantScale, double vibrato)
    {
        var data = new double[Dsp.Samples(n.Seconds + 0.15)];
        var f1 = new Svf(7.0);
        var f2 = new Svf(11.0);
        var f3 = new Svf(16.0);
        // Wraps large vowel numbers into the table's rows, so 5 reads row 0 again. A negative
        // number stays negative and would fail on the lookup.
        var vowel = n.Vowel % Formants.GetLength(0);
        var phase = 0.0;
        var jitter = 0.0;
        var glide = Glide(n, 0.09);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            // A random walk in semitones that loses 1% of itself per sample, so the pitch wanders
            // a little but is always pulled back to the note.
            jitter += 0.002 * rng.Signed() - 0.01 * jitter;
            var f = Dsp.MidiHz(Pitch(n, t, glide, vibrato, 5.6) + jitter);
            var dt = f * Dsp.Dt;
            phase += dt;
            // Keeps phase within 0 to 1, the range the sawtooth formula and PolyBlep work on.
            phase -= Math.Floor(phase);
            // A bare sawtooth jumps from 1 to -1 at the wrap, which aliases harshly; PolyBlep
            // rounds off that jump, given the phase step per sample.
            var source = 2 * phase - 1 - Dsp.PolyBlep(phase, dt);
            f1.Process(source, Formants[vowel, 0] * formantScale);
            f2.Process(source, Formants[vowel, 1] * formantScale);
            f3.Process(source, Formants[vowel, 2] * formantScale);
            var voiced = f1.BandNormalized + 0.55 * f2.BandNormalized + 0.3 * f3.BandNormalized;
            var consonant = Math.Exp(-t / 0.018) * rng.Signed() * 0.25;
            data[i] = n.Velocity * (Dsp.Gate(t, n.Seconds, 0.04, 0.12) * voiced + consonant);
        }

        Tone.HighPass(data, 120);
        return data;
    }

    private static double[] Brass(LeadNote n)
    {
        var data = new double[Dsp.Samples(n.Seconds + 0.12)];
        var filter = new Svf(0.9);
        var phase = 0.0;
        var glide = Glide(n, 0.04);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            var f = Dsp.MidiHz(Pitch(n, t, glide, 0.12, 5.0));
            var dt = f * Dsp.Dt;
            phase += dt;
            phase -= Math.Floor(phase);
            var saw = 2 * phase - 1 - Dsp.PolyBlep(phase, dt);
            // The cutoff is a multiple of the pitch, so low and high notes are equally bright. It
            // rests at 1.6 times f, 704 Hz for a 440 Hz note, and the strike envelope opens it at
            // the attack.
            var cutoff = f * (1.6 + 6.0 * Dsp.Strike(t, 0.04, 0.25));
            data[i] = n.Velocity * Dsp.Gate(t, n.Seconds, 0.04, 0.1) * filter.Process(saw, cutoff);
        }

        return data;
    }

    private static double[] Square(LeadNote n)
    {
        var data = new double[Dsp.Samples(n.Seconds + 0.06)];
        var filter = new Svf(0.7);
        // The second oscillator starts a quarter cycle later and runs 0.4% sharp, so the two drift
        // against each other: at 500 Hz they beat twice a second.
        double a = 0, b = 0.25;
        // Slides over anything short of an octave, wider than Glide allows. Equal notes pass too,
        // harmlessly, since the slide then starts and ends on the same pitch.
        var glide = Math.Abs(n.FromMidi - n.Midi) < 12 ? 0.05 : 0.0;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            var f = Dsp.MidiHz(Pitch(n, t, glide, 0.15, 6.0));
            Advance(ref a, f);
            Advance(ref b, f * 1.004);
            var v = SquareValue(a, f) + 0.7 * SquareValue(b, f * 1.004);
            data[i] = n.Velocity * Dsp.Gate(t, n.Seconds, 0.005, 0.06) * filter.Process(v, 4500);
        }

        return data;
    }

    /// <summary>
    /// Moves a phase on by one sample and wraps it. It must run before SquareValue, which only
    /// reads the phase.
    /// </summary>
    private static void Advance(ref double phase, double f)
    {
        phase += f * Dsp.Dt;
        phase -= Math.Floor(phase);
    }

    /// <summary>
    /// A square has two jumps per cycle, up at 0 and down at 0.5, and each needs its own correction
    /// with the matching sign.
    /// </summary>
    private static double SquareValue(double phase, double f)
    {
        var dt = f * Dsp.Dt;
        var v = phase < 0.5 ? 1.0 : -1.0;
        v += Dsp.PolyBlep(phase, dt);
        // Moves the falling edge to phase 0, where PolyBlep expects a jump: phase 0.5 becomes 0
        // and 0.7 becomes 0.2.
        var shifted = phase + 0.5;
        v -= Dsp.PolyBlep(shifted - Math.Floor(shifted), dt);
        return v;
    }

    private static double[] ElectricPiano(LeadNote n)
    {
        var data = new double[Dsp.Samples(n.Seconds + 0.25)];
        // The pitch is fixed, with no slide or vibrato, so f * t can serve as the phase directly.
        var f = Dsp.MidiHz(n.Midi);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            // Frequency modulation by a sine of the same pitch. The index falls from 2.5 towards
            // 0.3 and is about 1.1 at 0.25 s, so the note starts bright and mellows.
            var index = 2.2 * Math.Exp(-t / 0.25) + 0.3;
            var body = Math.Sin(2 * Math.PI * f * t + index * Math.Sin(2 * Math.PI * f * t));
            var tine = Math.Sin(2 * Math.PI * f * 14 * t) * Math.Exp(-t / 0.02) * 0.12;
            var env = Dsp.Strike(t, 0.003, 1.1) * Dsp.Gate(t, n.Seconds, 0.001, 0.2);
            data[i] = n.Velocity * env * (body + tine);
        }

        return data;
    }

    /// <summary>
    /// One sawtooth feeds two filters side by side, a broad body and a resonance at 1100 Hz, with a
    /// little noise around 3000 Hz for the bow. These centres stay put while the pitch moves.
    /// </summary>
    private static double[] Kamancheh(LeadNote n, Rng rng)
    {
        var data = new double[Dsp.Samples(n.Seconds + 0.16)];
        var body = new Svf(0.7);
        var resonance = new Svf(2.0);
        var bow = new Svf(1.5);
        var phase = 0.0;
        var glide = Glide(n, 0.1);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            var f = Dsp.MidiHz(Pitch(n, t, glide, 0.35, 6.2));
            var dt = f * Dsp.Dt;
            phase += dt;
            phase -= Math.Floor(phase);
            var saw = 2 * phase - 1 - Dsp.PolyBlep(phase, dt);
            var low = body.Process(saw, 2600);
            resonance.Process(saw, 1100);
            bow.Process(rng.Signed(), 3000);
            var env = Dsp.Gate(t, n.Seconds, 0.12, 0.15);
            data[i] = n.Velocity * env * (low + 0.5 * resonance.BandNormalized + 0.06 * bow.BandNormalized);
        }

        return data;
    }

    private static double[] Marimba(LeadNote n)
    {
        // The ring hardly depends on the note's length: it lasts at most 1.1 s, however long the
        // note is held.
        var data = new double[Dsp.Samples(Math.Min(n.Seconds, 0.2) + 0.9)];
        var f = Dsp.MidiHz(n.Midi);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            // The overtone at 3.93 times the pitch fades with a 0.05 s time constant, leaving a
            // nearly pure sine after the knock.
            var v = Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(2 * Math.PI * f * 3.93 * t) * Math.Exp(-t / 0.05);
            data[i] = n.Velocity * Dsp.Strike(t, 0.002, 0.35) * v;
        }

        return data;
    }

    /// <summary>Struck and plucked voices hold a long note by striking it again and again.</summary>
    private static double[] Tremolo(LeadNote n, Rng rng, double interval, Func<LeadNote, Rng, double[]> strike)
    {
        // Too short to need repeats, so a single stroke is left to ring.
        if (n.Seconds < 0.45)
            return strike(n, rng);
        var first = strike(n, rng);
        // Repeats change only the velocity, so they are as long as the first stroke and begin
        // before n.Seconds; this length holds the last one's whole tail.
        var total = new Bus(first.Length + Dsp.Samples(n.Seconds));
        total.Mix(first, 0);
        // Repeats begin two intervals in, leaving the first stroke room, and stop one interval
        // before the end. A 0.5 s note at 0.085 s gets them at 0.17, 0.255 and 0.34 s, each at 45
        // to 65% of the velocity.
        for (var at = interval * 2; at < n.Seconds - interval; at += interval)
            total.Mix(strike(n with { Velocity = n.Velocity * rng.Range(0.45, 0.65) }, rng), at);
        return total.Data;
    }
}

/// <summary>Karplus-Strong strings: a noise burst that circulates in a tuned delay line.</summary>
internal static class Strings
{
    public static double[] Santur(LeadNote n, Rng rng)
    {
        var f = Dsp.MidiHz(n.Midi);
        var a = Pluck(f, 1.3, rng, 0.75, 0.996);
        // A second string about four cents sharp, 441.1 against 440 Hz, gives a slow shimmer. Both
        // plucks last 1.3 s, so the arrays are equally long and the loop can index either.
        var b = Pluck(f * 1.0025, 1.3, rng, 0.75, 0.996);
        for (var i = 0; i < a.Length; i++)
            a[i] = n.Velocity * (a[i] + 0.8 * b[i]);
        return a;
    }

    public static double[] Oud(LeadNote n, Rng rng)
    {
        var f = Dsp.MidiHz(n.Midi);
        var data = Pluck(f, 1.0, rng, 0.45, 0.993);
        var body = new Svf(1.2);
        for (var i = 0; i < data.Length; i++)
        {
            // The filter must take the raw sample before the next line overwrites it. Its band at
            // 260 Hz adds the resonance of a wooden body at a fixed pitch.
            body.Process(data[i], 260);
            data[i] = n.Velocity * (data[i] + 0.6 * body.BandNormalized);
        }

        return data;
    }

    /// <summary>
    /// The loop's half-sample averaging delay and the rounding of the line length are made up by an
    /// all-pass fractional delay; without it high notes go audibly flat.
    /// </summary>
    public static double[] Pluck(double freq, double seconds, Rng rng, double brightness, double damping)
    {
        // The loop delay must equal one period: line length, plus 0.5 for the averaging, plus frac
        // from the all-pass. A period of 100.3 samples gives length 99 and frac 0.8.
        var period = Dsp.Rate / freq;
        var length = (int)(period - 0.5);
        var frac = period - 0.5 - length;
        // A tiny frac would push coef close to 1 and make the all-pass ring, so a whole sample
        // moves over from the line. A period of 100.55 turns from 100 and 0.05 into 99 and 1.05,
        // with the same total.
        if (frac < 0.1)
        {
            length--;
            frac += 1.0;
        }

        var coef = (1.0 - frac) / (1.0 + frac);
        // The floor of two keeps the ring usable when a very high pitch leaves almost no length.
        var line = new double[Math.Max(2, length)];
        var smooth = 0.0;
        for (var k = 0; k < line.Length; k++)
        {
            // One-pole smoothing of the initial noise: brightness 1 keeps it raw, lower values
            // take off the highs for a softer pluck.
            smooth += brightness * (rng.Signed() - smooth);
            line[k] = smooth;
        }

        var data = new double[Dsp.Samples(seconds)];
        int idx = 0;
        double prev = 0, apIn = 0, apOut = 0;
        for (var i = 0; i < data.Length; i++)
        {
            var cur = line[idx];
            data[i] = cur;
            // Averaging neighbours drains high partials faster than low ones, as a real string
            // does. Damping sets the overall loss per trip: after 100 trips 0.996 leaves about 67%
            // and 0.993 about 50%.
            var avg = damping * 0.5 * (cur + prev);
            prev = cur;
            // Uses the previous input and output, so apIn may only be replaced afterwards. The
            // result goes into the slot just read, to return one line length later.
            apOut = coef * avg + apIn - coef * apOut;
            apIn = avg;
            line[idx] = apOut;
            if (++idx == line.Length)
                idx = 0;
        }

        // The string may still be sounding when the buffer ends, and a sudden stop would click.
        Dsp.Fade(data, 0, 0.02);
        return data;
    }
}

/// <summary>Chord, drone and bass instruments of the accompaniment.</summary>
internal static class Backing
{
    public static double[] Pad(double midi, double seconds, double brightness = 1400)
    {
        var data = new double[Dsp.Samples(seconds + 0.4)];
        var filter = new Svf(0.7);
        var f = Dsp.MidiHz(midi);
        double a = 0, b = 0.37;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            // One sawtooth about eight cents sharp and one as much flat, so the pair stays centred
            // on the note while it beats.
            var v = Saw(ref a, f * 1.0046) + Saw(ref b, f / 1.0046);
            data[i] = Dsp.Gate(t, seconds, 0.25, 0.4) * filter.Process(v, brightness);
        }

        return data;
    }

    public static double[] PowerChord(double root, double seconds, bool muted)
    {
        var data = new double[Dsp.Samples(seconds + 0.05)];
        var filter = new Svf(0.8);
        double a = 0, b = 0.2, c = 0.5;
        double fa = Dsp.MidiHz(root), fb = Dsp.MidiHz(root + 7), fc = Dsp.MidiHz(root + 12);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            // The three notes are summed before the tanh, so they distort together as through one
            // amplifier. Tanh also holds the result within -1 to 1 before the filter.
            var v = Math.Tanh(3.5 * (Saw(ref a, fa) + Saw(ref b, fb) + 0.6 * Saw(ref c, fc)));
            // A muted chord dies away by its own short decay, however long seconds is; an open one
            // is held for seconds.
            var env = muted ? Dsp.Strike(t, 0.002, 0.09) : Dsp.Gate(t, seconds, 0.003, 0.05);
            data[i] = env * filter.Process(v, muted ? 1400 : 2600);
        }

        return data;
    }

    public static double[] SynthPluck(double midi, double seconds)
    {
        var data = new double[Dsp.Samples(seconds + 0.3)];
        var filter = new Svf(2.0);
        var f = Dsp.MidiHz(midi);
        var phase = 0.0;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            var v = Saw(ref phase, f);
            // The cutoff sweeps from 11.5 times the pitch towards 1.5 times, passing about 5.2
            // times at 0.06 s. Seconds sets only the buffer length, not the decay.
            data[i] = Dsp.Strike(t, 0.002, 0.2) * filter.Process(v, f * (1.5 + 10 * Math.Exp(-t / 0.06)));
        }

        return data;
    }

    public static double[] Bell(double midi, double seconds)
    {
        var data = new double[Dsp.Samples(seconds + 0.6)];
        var f = Dsp.MidiHz(midi);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            var w = 2 * Math.PI * f * t;
            // The decay factor applies to the third partial alone, so the strike is brighter than
            // the ring.
            var v = Math.Sin(w) + 0.3 * Math.Sin(2 * w) + 0.12 * Math.Sin(3 * w) * Math.Exp(-t / 0.1);
            data[i] = Dsp.Strike(t, 0.005, 0.5) * Dsp.Gate(t, seconds, 0.001, 0.5) * v;
        }

        return data;
    }

    /// <summary>Two slightly detuned tones beating slowly, as a held drone of the tonic or the fifth.</summary>
    public static double[] Drone(double midi, double seconds)
    {
        var data = new double[Dsp.Samples(seconds)];
        var f = Dsp.MidiHz(midi);
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            var v = 0.0;
            // The detuning is in Hz, not in cents, so the fundamentals beat once in about 2.2 s at
            // any pitch.
            foreach (var detune in (ReadOnlySpan<double>)[0.0, 0.45])
            {
                var w = 2 * Math.PI * (f + detune) * t;
                v += Math.Sin(w) + 0.4 * Math.Sin(2 * w) + 0.2 * Math.Sin(3 * w) + 0.1 * Math.Sin(4 * w);
            }

            // The gate closes half a second early so that the release fits inside seconds; this
            // buffer has no extra tail.
            data[i] = Dsp.Gate(t, seconds - 0.5, 0.6, 0.5) * v;
        }

        return data;
    }

    /// <summary>
    /// Two switches on kind shape the note, the first its pitch and the second its tone and
    /// envelope. fromMidi matters only to Fretless.
    /// </summary>
    public static double[] Bass(double midi, double seconds, BassKind kind, double fromMidi)
    {
        var data = new double[Dsp.Samples(seconds + (kind == BassKind.Sub808 ? 0.3 : 0.06))];
        var filter = new Svf(1.1);
        var phase = 0.0;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            // Sub808 starts an octave high and drops fast, about 4.4 semitones above at 0.012 s,
            // which gives the thump. Fretless slides for 0.08 s from a note less than eight
            // semitones away.
            var m = kind switch
            {
                BassKind.Sub808 => midi + 12 * Math.Exp(-t / 0.012),
                BassKind.Fretless when t < 0.08 && Math.Abs(fromMidi - midi) < 8 => fromMidi + (midi - fromMidi) * t / 0.08,
                _ => midi,
            };
            var f = Dsp.MidiHz(m);
            var dt = f * Dsp.Dt;
            phase += dt;
            phase -= Math.Floor(phase);
            var w = 2 * Math.PI * phase;
            // Fretless takes the last arm, and so would None, as there is no silent case here.
            // Only Saw uses the filter.
            data[i] = kind switch
            {
                BassKind.Round => Dsp.Gate(t, seconds, 0.005, 0.05) * Math.Tanh(1.5 * (Math.Sin(w) + 0.3 * Math.Sin(2 * w))),
                BassKind.Saw => Dsp.Gate(t, seconds, 0.004, 0.04) *
                                filter.Process(2 * phase - 1 - Dsp.PolyBlep(phase, dt), 180 + 900 * Math.Exp(-t / 0.08)),
                BassKind.Sub808 => Dsp.Strike(t, 0.002, 0.6) * Dsp.Gate(t, seconds, 0.001, 0.3) * Math.Tanh(2.0 * Math.Sin(w)),
                _ => Dsp.Gate(t, seconds, 0.02, 0.08) * (Math.Sin(w) + 0.2 * Math.Sin(2 * w) + 0.1 * Math.Sin(3 * w)),
            };
        }

        return data;
    }

    /// <summary>
    /// Advances the caller's phase as well as reading it, so each oscillator needs its own variable
    /// and exactly one call per sample.
    /// </summary>
    private static double Saw(ref double phase, double f)
    {
        var dt = f * Dsp.Dt;
        phase += dt;
        phase -= Math.Floor(phase);
        return 2 * phase - 1 - Dsp.PolyBlep(phase, dt);
    }
}

/// <summary>
/// None goes with an empty list of bass steps in the styles; Bass itself does not check for it.
/// </summary>
internal enum BassKind
{
    None,
    Round,
    Saw,
    Sub808,
    Fretless,
}

/// <summary>
/// A new kind needs an arm in Drums.Render, which throws for unknown values.
/// </summary>
internal enum DrumKind
{
    Kick,
    Snare,
    Clap,
    HatClosed,
    HatOpen,
    Crash,
    Rim,
    Dom,
    Tak,
    Daf,
}

/// <summary>Drum and hand-drum strokes. <paramref name="punch"/> below one softens older recordings.</summary>
internal static class Drums
{
    /// <summary>
    /// Punch reaches only the kick's starting pitch and the snare's noise decay. At 0.55 the kick
    /// starts at 136.5 instead of 150 Hz and the snare decay is 0.106 instead of 0.16 s.
    /// </summary>
    public static double[] Render(DrumKind kind, Rng rng, double punch) => kind switch
    {
        DrumKind.Kick => Combine(Membrane(150 * (0.8 + 0.2 * punch), 46, 0.28, 0.03), Noise(rng, 0.01, 0.002, 3000, 0), 0.3),
        DrumKind.Snare => Combine(Membrane(200, 180, 0.08, 0.01), Noise(rng, 0.25, 0.12 * punch + 0.04, 1500, 9000), 0.9),
        DrumKind.Clap => Clap(rng),
        DrumKind.HatClosed => Noise(rng, 0.06, 0.025, 7000, 10500),
        DrumKind.HatOpen => Noise(rng, 0.35, 0.16, 6000, 10500),
        DrumKind.Crash => Noise(rng, 1.6, 0.8, 3500, 10500),
        DrumKind.Rim => Combine(Membrane(820, 800, 0.02, 0.01), Noise(rng, 0.02, 0.006, 2000, 8000), 0.5),
        DrumKind.Dom => Combine(Membrane(115, 72, 0.17, 0.02), Noise(rng, 0.04, 0.01, 200, 900), 0.2),
        DrumKind.Tak => Combine(Membrane(540, 390, 0.035, 0.006), Noise(rng, 0.08, 0.02, 1500, 7000), 0.7),
        DrumKind.Daf => Combine(Membrane(90, 70, 0.25, 0.02), Jingles(rng), 0.8),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// A sine whose pitch falls exponentially from one frequency to the other, like a skin relaxing
    /// after the blow. The kick at full punch goes from 150 towards 46 Hz and is near 84 Hz after
    /// 0.03 s.
    /// </summary>
    private static double[] Membrane(double from, double to, double tau, double dropTau)
    {
        var data = new double[Dsp.Samples(tau * 6)];
        var phase = 0.0;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            phase += (to + (from - to) * Math.Exp(-t / dropTau)) * Dsp.Dt;
            data[i] = Math.Sin(2 * Math.PI * phase) * Dsp.Strike(t, 0.001, tau);
        }

        return data;
    }

    /// <summary>
    /// Shapes the noise first, then filters it in place. A cutoff of 0 skips that filter, as the
    /// kick does with its low-pass.
    /// </summary>
    private static double[] Noise(Rng rng, double seconds, double tau, double highPass, double lowPass)
    {
        var data = new double[Dsp.Samples(seconds)];
        for (var i = 0; i < data.Length; i++)
            data[i] = rng.Signed() * Dsp.Strike(i * Dsp.Dt, 0.0008, tau);
        if (highPass > 0)
            Tone.HighPass(data, highPass, 2);
        if (lowPass > 0)
            Tone.LowPass(data, lowPass);
        return data;
    }

    private static double[] Clap(Rng rng)
    {
        var bus = new Bus(Dsp.Samples(0.3));
        // Three short bursts 11 ms apart sound like several hands, not quite together; the longer
        // burst from 0.03 s is the room's answer.
        foreach (var at in (ReadOnlySpan<double>)[0.0, 0.011, 0.022])
            bus.Mix(Noise(rng, 0.02, 0.006, 900, 5000), at);
        bus.Mix(Noise(rng, 0.25, 0.09, 900, 5000), 0.03, 0.8);
        return bus.Data;
    }

    private static double[] Jingles(Rng rng)
    {
        var bus = new Bus(Dsp.Samples(0.4));
        // The first jingle falls on the stroke and the rest scatter behind it, the last 36 to 75
        // ms late, with gains 1.0, 0.8, 0.6 and 0.4.
        for (var k = 0; k < 4; k++)
            bus.Mix(Noise(rng, 0.1, 0.03, 5000, 10000), k * rng.Range(0.012, 0.025), 1.0 - k * 0.2);
        return bus.Data;
    }

    /// <summary>
    /// The result is as long as the longer input, and the shorter one counts as silence past its
    /// end. Only b is scaled.
    /// </summary>
    private static double[] Combine(double[] a, double[] b, double gainB)
    {
        var data = new double[Math.Max(a.Length, b.Length)];
        for (var i = 0; i < a.Length; i++)
            data[i] = a[i];
        for (var i = 0; i < b.Length; i++)
            data[i] += gainB * b[i];
        return data;
    }
}
