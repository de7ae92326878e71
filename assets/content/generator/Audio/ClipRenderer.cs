/*
 * Synthesises the samples of one music clip from its catalog entry. The constructor settles tempo,
 * scale, chords, tonic and bar count; Render then plays four parts onto their own buses, and
 * Master levels, mixes and processes them. The parts share one random generator keyed by the
 * clip's id, so adding, removing or reordering a draw changes everything drawn after it. PlayDrums
 * also collects the kick times that Master needs for ducking. Rendering adds to the buses and
 * never clears them, so each clip needs a new instance.
 */
namespace Novira.ContentGenerator.Audio;

/// <summary>
/// Composes and renders one clip. The singer gives the lead voice and register, the genre the groove and
/// modes, the decade the production, and the clip's own seed its key, tempo, chords, drum variations and a
/// one- or two-bar motif that the melody keeps returning to, so a player can learn to recognise it.
/// </summary>
internal sealed class ClipRenderer
{
    private readonly Rng _rng;
    private readonly Singer _singer;
    private readonly GenreStyle _genre;
    private readonly EraStyle _era;
    private readonly GenreKind _kind;
    private readonly int _length;
    /// <summary>
    /// Seconds per grid step, the unit in which patterns, motifs and bass lines are written.
    /// </summary>
    private readonly double _step;
    private readonly double[] _scale;
    private readonly int[] _progression;
    /// <summary>
    /// MIDI note of scale degree 0 for the melody; the accompaniment derives its own lower tonic
    /// from it.
    /// </summary>
    private readonly int _tonic;
    private readonly int _bars;

    private readonly Bus _lead;
    private readonly Bus _chords;
    private readonly Bus _bass;
    private readonly Bus _drums;
    /// <summary>
    /// Start times in seconds, unsorted and possibly slightly negative, because Time adds jitter.
    /// </summary>
    private readonly List<double> _kickTimes = [];

    public ClipRenderer(Catalog catalog, Music music)
    {
        _rng = new Rng("clip", music.Id);
        _singer = catalog.SingerOf(music);
        _kind = catalog.GenreOf(music).Kind;
        _genre = Styles.For(_kind);
        _era = Styles.ForEra(catalog.DecadeOf(music).Era);
        _length = Dsp.Samples(music.DurationSeconds);
        var bpm = _rng.Range(_genre.MinBpm, _genre.MaxBpm);
        // At 120 beats per minute and 4 steps per beat a step lasts 0.125 s, so a 16-step bar
        // lasts 2 s.
        _step = 60.0 / (bpm * _genre.StepsPerBeat);
        _scale = _rng.Pick(_genre.Scales);
        _progression = _rng.Pick(_genre.Progressions);
        _tonic = _singer.Register + _rng.Next(-3, 3);
        // Rounds up and adds a bar so that the music never stops before the clip does: 10 s of 2 s
        // bars gives 6 bars. Bus.Mix drops whatever falls past the end.
        _bars = (int)Math.Ceiling(music.DurationSeconds / (_step * _genre.StepsPerBar)) + 1;
        _lead = new Bus(_length);
        _chords = new Bus(_length);
        _bass = new Bus(_length);
        _drums = new Bus(_length);
    }

    private double BarSeconds => _step * _genre.StepsPerBar;

    public double[] Render()
    {
        PlayDrums();
        PlayMelody();
        PlayBackdrop();
        PlayBass();
        return Master();
    }

    // ------------------------------------------------------------ timing and pitch

    private double Time(int bar, double step)
    {
        // Swing delays only the odd steps, by a fraction of a step. The jitter is drawn anew on
        // each call, so two calls for the same step differ, and the result can fall just below
        // zero in the first bar.
        var swing = (int)step % 2 == 1 ? _genre.Swing * _step : 0.0;
        return bar * BarSeconds + step * _step + swing + _rng.Signed() * _era.Humanize;
    }

    /// <summary>
    /// Turns a scale degree into a MIDI note. Flooring makes negative degrees work: with seven
    /// notes, degree -1 is the seventh note one octave down, and degree 9 is the third note one
    /// octave up.
    /// </summary>
    private double Midi(int degree, int tonic)
    {
        var n = _scale.Length;
        var octave = (int)Math.Floor((double)degree / n);
        return tonic + 12 * octave + _scale[degree - octave * n];
    }

    /// <summary>
    /// Scale degree of the bar's chord. Traditional pieces stay on the tonic, while the rest cycle
    /// through the progression.
    /// </summary>
    private int ChordRoot(int bar) => _kind == GenreKind.Traditional ? 0 : _progression[bar % _progression.Length];

    /// <summary>
    /// Folds a move between chord roots into -3 to 3, so the melody takes the shorter way: 5 up
    /// becomes 2 down, and 4 down becomes 3 up. It counts seven degrees to the octave.
    /// </summary>
    private static int Wrap7(int delta) => ((delta + 3) % 7 + 7) % 7 - 3;

    // ------------------------------------------------------------ drums

    private void PlayDrums()
    {
        // The list is built once, so every bar repeats the same varied pattern. Left lazy, the
        // query would draw a new variation for each bar.
        var lanes = _genre.Lanes.Select(l => (Lane: l, Steps: Vary(l.Pattern))).ToList();
        for (var bar = 0; bar < _bars; bar++)
        {
            var fill = bar % 4 == 3;
            foreach (var (lane, steps) in lanes)
            {
                for (var s = 0; s < steps.Length; s++)
                {
                    // Leaves the last beat free in every fourth bar, where PlayFill puts its own
                    // hits.
                    if (fill && IsFillLane(lane.Drum) && s >= steps.Length - _genre.StepsPerBeat)
                        continue;
                    var velocity = Velocity(steps[s]);
                    if (velocity > 0)
                        Hit(lane.Drum, Time(bar, s), velocity * lane.Gain);
                }
            }

            if (fill)
                PlayFill(bar);
        }

        // The punch condition applies to all three genres, since the pattern after "is" ends
        // before the "&&".
        if (_kind is GenreKind.Pop or GenreKind.Rock or GenreKind.Electronic && _era.DrumPunch > 0.6)
            Hit(DrumKind.Crash, 0, 0.5);
    }

    /// <summary>Each clip's own groove: a few ghost notes added and a few weak hits left out.</summary>
    private char[] Vary(string pattern)
    {
        var steps = pattern.ToCharArray();
        // Starts at 1 so that the first step stays as written. Hits on a beat are never removed
        // either: with 4 steps per beat, those on 4, 8 and 12 survive, though a rest there may
        // still gain a ghost note.
        for (var s = 1; s < steps.Length; s++)
        {
            if (steps[s] == '.' && _rng.Chance(0.07))
                steps[s] = 'g';
            else if (steps[s] != '.' && s % _genre.StepsPerBeat != 0 && _rng.Chance(0.08))
                steps[s] = '.';
        }

        return steps;
    }

    private bool IsFillLane(DrumKind drum) => drum is DrumKind.Snare or DrumKind.Tak or DrumKind.Clap;

    private void PlayFill(int bar)
    {
        var drum = _kind is GenreKind.Traditional or GenreKind.Fusion ? DrumKind.Tak : DrumKind.Snare;
        var start = _genre.StepsPerBar - _genre.StepsPerBeat;
        // Rises through the last beat: with 4 steps the velocities are 0.4, 0.55, 0.7 and 0.85.
        for (var s = start; s < _genre.StepsPerBar; s++)
            Hit(drum, Time(bar, s), 0.4 + 0.6 * (s - start) / _genre.StepsPerBeat);
    }

    /// <summary>
    /// Any character not listed counts as a rest.
    /// </summary>
    private static double Velocity(char c) => c switch { 'x' => 1.0, 'o' => 0.65, 'g' => 0.3, _ => 0.0 };

    private void Hit(DrumKind drum, double at, double velocity)
    {
        // Dom strokes count as kicks, so ducking also works for kits without a kick drum.
        if (drum is DrumKind.Kick or DrumKind.Dom)
            _kickTimes.Add(at);
        _drums.Mix(Drums.Render(drum, _rng, _era.DrumPunch), Math.Max(0, at), velocity);
    }

    // ------------------------------------------------------------ melody

    private sealed record MotifNote(int Step, int Length, int Degree);

    private void PlayMelody()
    {
        // Short bars get a two-bar motif to give the tune enough room: 16 steps of 0.1 s make a
        // 1.6 s bar, below the limit.
        var motifBars = BarSeconds < 1.8 ? 2 : 1;
        var motif = MakeMotif(motifBars * _genre.StepsPerBar);
        var contour = new[] { 0, 1, 2, 0 };
        // Carries the last sung pitch into the next note, across motif borders too; the first note
        // comes from the tonic.
        var previous = (double)_tonic;
        for (var unit = 0; unit * motifBars < _bars; unit++)
        {
            var bar = unit * motifBars;
            // Traditional pieces have no chord changes to follow, so the motif climbs 0, 1, 2
            // degrees and returns. Elsewhere it moves with the chord root, measured from the first
            // bar's chord.
            var delta = _kind == GenreKind.Traditional ? contour[unit % 4] : Wrap7(ChordRoot(bar) - ChordRoot(0));
            foreach (var note in Variation(motif, unit % 4, delta, bar))
            {
                var at = Time(bar, note.Step);
                var seconds = note.Length * _step * (Legato ? 0.97 : 0.85);
                var midi = Midi(note.Degree, _tonic);
                var velocity = (note.Step % _genre.StepsPerBeat == 0 ? 1.0 : 0.8) * _rng.Range(0.9, 1.0);
                if (_genre.Ornaments && note.Length >= 4 && _rng.Chance(0.35))
                {
                    // The grace note, one degree above, takes its time from the main note, so the
                    // total length is unchanged: a 0.2 s note splits into 0.05 and 0.15. The main
                    // note then starts from the grace pitch.
                    var grace = Math.Min(0.07, seconds / 4);
                    Sing(Midi(note.Degree + 1, _tonic), previous, at, grace, velocity * 0.8);
                    Sing(midi, Midi(note.Degree + 1, _tonic), at + grace, seconds - grace, velocity);
                }
                else
                    Sing(midi, previous, at, seconds, velocity);
                previous = midi;
            }
        }
    }

    private bool Legato => _singer.Voice is Voice.Ney or Voice.SungHigh or Voice.SungLow or Voice.Kamancheh or Voice.Brass;

    private void Sing(double midi, double from, double at, double seconds, double velocity)
    {
        var note = new LeadNote(midi, from, seconds, velocity, _rng.Next(0, 5));
        // Jitter may put the first note before zero. Clamping moves it to the start, where Bus.Mix
        // would otherwise cut off its attack.
        _lead.Mix(Leads.Render(_singer.Voice, note, _rng), Math.Max(0, at));
    }

    /// <summary>
    /// Fills the given steps with notes and rests, shortening the last so that it ends exactly at
    /// the border. A rest is never drawn at position 0, so the motif has at least one note. The
    /// genre's note lengths must be positive, or the loop would not advance.
    /// </summary>
    private List<MotifNote> MakeMotif(int steps)
    {
        var notes = new List<MotifNote>();
        // Repeated entries act as weights: in the rap list, staying on the same degree has three
        // chances in eight.
        int[] moves = _kind == GenreKind.Rap ? [-1, 0, 0, 0, 1, 1, -2, 2] : [-2, -1, -1, 0, 1, 1, 2, 2, -3, 3, 4];
        var degree = _rng.Pick(new[] { 0, 2, 4 });
        for (var pos = 0; pos < steps;)
        {
            var length = Math.Min(_rng.Pick(_genre.NoteSteps), steps - pos);
            if (pos > 0 && _rng.Chance(_genre.RestChance))
            {
                pos += length;
                continue;
            }

            // The first note keeps its triad degree; later ones walk from the note before, within
            // the singable range. The snap below may still pass that range by one degree.
            if (notes.Count > 0)
                degree = Math.Clamp(degree + _rng.Pick(moves), -3, _genre.Range);
            // About half the notes on a beat are pulled to the chord. In a two-bar motif the
            // second bar is matched with its own chord, relative to the first.
            if (pos % _genre.StepsPerBeat == 0 && _rng.Chance(0.5))
                degree = NearestChordTone(degree, ChordRoot(pos / _genre.StepsPerBar) - ChordRoot(0));
            notes.Add(new MotifNote(pos, length, degree));
            pos += length;
        }

        return notes;
    }

    /// <summary>
    /// Searches for the closest root, third or fifth, which is never more than one degree away. On
    /// a tie the lower one wins, because the search rises and needs a strictly smaller distance:
    /// over root 0, degree 3 gives 2, 5 gives 4 and 6 gives 7.
    /// </summary>
    private static int NearestChordTone(int degree, int root)
    {
        var best = degree;
        var distance = int.MaxValue;
        for (var d = degree - 3; d <= degree + 3; d++)
        {
            var rel = ((d - root) % 7 + 7) % 7;
            if (rel is 0 or 2 or 4 && Math.Abs(d - degree) < distance)
            {
                best = d;
                distance = Math.Abs(d - degree);
            }
        }

        return best;
    }

    /// <summary>
    /// The phrase is four motifs long: the motif, the motif moved with the chords and a new ending, the
    /// motif again, then its first half closing on a long note near the tonic.
    /// </summary>
    private IEnumerable<MotifNote> Variation(List<MotifNote> motif, int kind, int delta, int bar)
    {
        // Makes altered copies, so the shared motif stays intact for later phrases.
        var moved = motif.Select(n => n with { Degree = n.Degree + delta }).ToList();
        switch (kind)
        {
            // Needs two notes, so that something of the motif remains; a single note takes the
            // default case. The new ending is snapped to the chord and may land on the old pitch
            // again: over root 0, degree 4 raised to 5 returns to 4.
            case 1 when moved.Count > 1:
                var last = moved[^1];
                moved[^1] = last with { Degree = NearestChordTone(last.Degree + _rng.Pick(new[] { -2, -1, 1, 2 }), ChordRoot(bar)) };
                return moved;
            case 3:
                // Midpoint of the sounding part. A motif over steps 0 to 16 keeps the notes
                // starting before 8 and holds the closing note from 8 to 16. It uses the unmoved
                // motif, so the phrase ends at home.
                var half = motif.Count > 0 ? motif[0].Step + (motif[^1].Step + motif[^1].Length - motif[0].Step) / 2 : 0;
                var opening = motif.Where(n => n.Step < half).ToList();
                var end = motif.Count > 0 ? motif[^1].Step + motif[^1].Length : 0;
                if (end > half)
                    opening.Add(new MotifNote(half, end - half, NearestChordTone(0, ChordRoot(bar))));
                return opening;
            default:
                return moved;
        }
    }

    // ------------------------------------------------------------ accompaniment

    private int ChordTonic => _tonic - 12 >= 50 ? _tonic - 12 : _tonic;

    /// <summary>
    /// Stacks every second scale degree on the chord root, so the scale itself decides whether the
    /// triad is major or minor.
    /// </summary>
    private double[] Chord(int bar) => new[] { 0, 2, 4 }.Select(k => Midi(ChordRoot(bar) + k, ChordTonic)).ToArray();

    private void PlayBackdrop()
    {
        switch (_genre.Backdrop)
        {
            case Backdrop.Drone:
                // The drone sounds an octave below the chord tonic with a softer fifth, 7
                // semitones up. The extra half second keeps its ending outside the clip.
                var low = ChordTonic - 12;
                _chords.Mix(Backing.Drone(low, _length * Dsp.Dt + 0.5), 0, 0.6);
                _chords.Mix(Backing.Drone(low + 7, _length * Dsp.Dt + 0.5), 0, 0.35);
                for (var bar = 0; bar < _bars; bar++)
                    _chords.Mix(Strings.Pluck(Dsp.MidiHz(low + 12), 1.5, _rng, 0.6, 0.995), Time(bar, 0), 0.5);
                break;
            case Backdrop.PowerChords:
                for (var bar = 0; bar < _bars; bar++)
                {
                    // Drops the root by octaves until it is 52 or lower, whatever the singer's
                    // register: 66 becomes 54, then 42.
                    var root = Midi(ChordRoot(bar), ChordTonic) - 12;
                    while (root > 52) root -= 12;
                    for (var s = 0; s < _genre.StepsPerBar; s += 2)
                    {
                        // In a 16-step bar, steps 0 and 8 ring for 3.6 steps at full level and the
                        // other even steps are short and softer.
                        var open = s % 8 == 0;
                        _chords.Mix(Backing.PowerChord(root, _step * (open ? 3.6 : 1.6), !open), Time(bar, s), open ? 1.0 : 0.7);
                    }
                }

                break;
            case Backdrop.Ostinato:
                // Drawn once before the bar loop, so the same figure returns in every bar, moved
                // with the chord root. Each entry covers two steps.
                var figure = Enumerable.Range(0, _genre.StepsPerBar / 2).Select(_ => _rng.Next(-2, 5)).ToArray();
                for (var bar = 0; bar < _bars; bar++)
                {
                    for (var k = 0; k < figure.Length; k++)
                        _chords.Mix(Strings.Pluck(Dsp.MidiHz(Midi(figure[k] + ChordRoot(bar), ChordTonic)), 0.8, _rng, 0.6, 0.994),
                            Time(bar, 2 * k), k == 0 ? 1.0 : 0.7);
                    PadChord(bar, 0.3, 1100);
                }

                break;
            case Backdrop.Stabs:
                // The array fixes the rhythm for the whole clip; without it, each bar would draw
                // other steps. Step 0 is always hit.
                var hits = Enumerable.Range(0, _genre.StepsPerBar).Where(s => s == 0 || _rng.Chance(0.18)).ToArray();
                for (var bar = 0; bar < _bars; bar++)
                {
                    foreach (var s in hits)
                    {
                        foreach (var m in Chord(bar))
                            _chords.Mix(Backing.Bell(m, _step * 2), Time(bar, s), 0.4);
                    }

                    PadChord(bar, 0.4, 800);
                }

                break;
            case Backdrop.PadAndSequence:
                // Values 0 to 2 pick a triad note and 3 the root an octave higher. The order
                // restarts with each bar, so 16 steps play it twice.
                var order = Enumerable.Range(0, 8).Select(_ => _rng.Next(0, 4)).ToArray();
                for (var bar = 0; bar < _bars; bar++)
                {
                    PadChord(bar, 0.8, 2000);
                    var chord = Chord(bar);
                    for (var s = 0; s < _genre.StepsPerBar; s++)
                    {
                        var k = order[s % order.Length];
                        var midi = k == 3 ? chord[0] + 12 : chord[k];
                        _chords.Mix(Backing.SynthPluck(midi + 12, _step), Time(bar, s), 0.35);
                    }
                }

                break;
            default:
                for (var bar = 0; bar < _bars; bar++)
                {
                    PadChord(bar, 0.8, 1400);
                    var chord = Chord(bar);
                    for (var s = 0; s < _genre.StepsPerBar; s += 2)
                    {
                        // Climbs the triad, then repeats it an octave higher: the 8 plucks of a
                        // 16-step bar are three low, three high and two low.
                        var midi = chord[(s / 2) % 3] + ((s / 2) % 6 >= 3 ? 12 : 0);
                        _chords.Mix(Strings.Pluck(Dsp.MidiHz(midi), 0.9, _rng, 0.55, 0.995), Time(bar, s), 0.45);
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Time is called for each chord note, so jitter spreads their starts a little.
    /// </summary>
    private void PadChord(int bar, double gain, double brightness)
    {
        foreach (var m in Chord(bar))
            _chords.Mix(Backing.Pad(m, BarSeconds, brightness), Time(bar, 0), gain);
    }

    private void PlayBass()
    {
        if (_genre.Bass == BassKind.None)
            return;
        var previous = 0.0;
        for (var bar = 0; bar < _bars; bar++)
        {
            // The loops fold the root into 33 to 50, so 57 becomes 45 and 28 becomes 40. That
            // range is wider than an octave, so the second loop cannot undo the first.
            var root = Midi(ChordRoot(bar), ChordTonic);
            while (root > 50) root -= 12;
            while (root < 33) root += 12;
            var steps = _genre.BassSteps;
            for (var k = 0; k < steps.Length; k++)
            {
                // Each note lasts until the next one or the bar's end, less a tenth as a gap, so
                // the steps must be in ascending order.
                var next = k + 1 < steps.Length ? steps[k + 1] : _genre.StepsPerBar;
                // Fretless lines play the fifth on their third note, and round ones jump an octave
                // on the last.
                var midi = _genre.Bass == BassKind.Fretless && k == 2 ? root + 7 : root;
                if (_genre.Bass == BassKind.Round && k == steps.Length - 1)
                    midi = root + 12;
                _bass.Mix(Backing.Bass(midi, (next - steps[k]) * _step * 0.9, _genre.Bass, previous), Time(bar, steps[k]));
                previous = midi;
            }
        }
    }

    // ------------------------------------------------------------ production

    private double[] Master()
    {
        // Levelling before mixing keeps the balance independent of how many notes each part has.
        // Ducking must come after it, or its loss of level would be made up again.
        Level(_lead, 0.16);
        Level(_chords, _kind == GenreKind.Rock ? 0.09 : 0.065);
        Level(_bass, _kind == GenreKind.Rap ? 0.13 : 0.09);
        Level(_drums, _kind is GenreKind.Traditional or GenreKind.Fusion ? 0.09 : 0.12);
        Pump(_chords);
        Pump(_bass);

        var mix = new Bus(_length);
        mix.Add(_lead, 1);
        mix.Add(_chords, 1);
        mix.Add(_bass, 1);
        mix.Add(_drums, 1);
        // The bass is left out of the reverb send to keep the low end clear.
        var send = new Bus(_length);
        send.Add(_lead, 0.6);
        send.Add(_chords, 0.8);
        send.Add(_drums, 0.2);
        mix.Mix(Reverb.Apply(send.Data), 0, _era.Reverb * 3);

        // This is the mix bus's own array unless Wobble returns a new one; the steps below change
        // it in place. Their order matters: noise comes after saturation, which has set the peak
        // to 1, so its level does not depend on the mix. Normalizing then includes the noise
        // peaks, and the fades come last so that both ends reach silence.
        var data = mix.Data;
        if (_era.Wow > 0)
            data = Wobble(data);
        Tone.HighPass(data, _era.HighPass, 2);
        if (_era.LowPass > 0)
            Tone.LowPass(data, _era.LowPass, 2);
        Saturate(data);
        AddNoise(data);
        Normalize(data, 0.85);
        Dsp.Fade(data, 0.01, 0.6);
        return data;
    }

    /// <summary>
    /// Scales a bus to a given root mean square: a level of 0.04 with a target of 0.16 gives a gain
    /// of 4. A silent bus is left alone, which avoids dividing by zero.
    /// </summary>
    private static void Level(Bus bus, double rms)
    {
        var sum = 0.0;
        foreach (var v in bus.Data)
            sum += v * v;
        var current = Math.Sqrt(sum / bus.Data.Length);
        if (current < 1e-9)
            return;
        var gain = rms / current;
        for (var i = 0; i < bus.Data.Length; i++)
            bus.Data[i] *= gain;
    }

    /// <summary>Ducks the backing after every kick, the pumping sound of newer dance records.</summary>
    private void Pump(Bus bus)
    {
        if (_era.Pump <= 0 || _kickTimes.Count == 0)
            return;
        // Sorting lets one forward pass find the latest kick for each sample; hits are recorded
        // lane by lane and with jitter.
        var kicks = _kickTimes.Order().ToArray();
        var k = 0;
        for (var i = 0; i < bus.Data.Length; i++)
        {
            var t = i * Dsp.Dt;
            while (k + 1 < kicks.Length && kicks[k + 1] <= t)
                k++;
            var since = t - kicks[k];
            // Nothing is ducked before the first kick. With a pump of 0.5 the gain is 0.5 at the
            // kick and about 0.82 after 0.12 s.
            if (since >= 0)
                bus.Data[i] *= 1.0 - _era.Pump * Math.Exp(-since / 0.12);
        }
    }

    /// <summary>Tape wow and flutter: reads the mix through a slowly swaying delay.</summary>
    private double[] Wobble(double[] data)
    {
        var output = new double[data.Length];
        // Converts a relative speed change into a delay swing in samples, so that the slow sway's
        // peak speed error equals Wow: 0.003 gives about 19 samples.
        var wow = _era.Wow * Dsp.Rate / (2 * Math.PI * 0.55);
        var flutter = wow * 0.08;
        // Keeps the delay at two samples or more at the lowest point of both sways, so the read
        // position never runs ahead.
        var basis = wow + flutter + 2;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i * Dsp.Dt;
            var delay = basis + wow * Math.Sin(2 * Math.PI * 0.55 * t) + flutter * Math.Sin(2 * Math.PI * 6.3 * t);
            var pos = i - delay;
            if (pos < 0)
                continue;
            var j = (int)pos;
            var frac = pos - j;
            // Interpolates between neighbours: position 10.25 takes 0.75 of sample 10 and 0.25 of
            // sample 11.
            output[i] = data[j] * (1 - frac) + (j + 1 < data.Length ? data[j + 1] : 0) * frac;
        }

        return output;
    }

    private void Saturate(double[] data)
    {
        var peak = data.Max(Math.Abs);
        if (peak < 1e-9)
            return;
        var drive = _era.Drive;
        // Dividing by this brings the loudest sample back to 1. With a drive of 2, a sample at
        // half the peak rises to about 0.79. The drive must not be zero.
        var norm = Math.Tanh(drive);
        for (var i = 0; i < data.Length; i++)
            data[i] = Math.Tanh(drive * data[i] / peak) / norm;
    }

    private void AddNoise(double[] data)
    {
        if (_era.Hiss <= 0)
            return;
        var hiss = new double[data.Length];
        for (var i = 0; i < hiss.Length; i++)
            hiss[i] = _rng.Signed();
        // Confines the hiss to roughly 2500 to 7000 Hz before it is added, so the music is not
        // filtered with it.
        Tone.HighPass(hiss, 2500);
        Tone.LowPass(hiss, 7000);
        for (var i = 0; i < data.Length; i++)
        {
            data[i] += hiss[i] * _era.Hiss;
            // A chance of 7 per Rate samples gives about seven clicks a second.
            if (_era.Crackle && _rng.Chance(7.0 / Dsp.Rate))
                data[i] += _rng.Signed() * 0.4;
        }
    }

    private static void Normalize(double[] data, double peak)
    {
        // A silent clip stays silent instead of being divided by zero.
        var top = data.Max(Math.Abs);
        if (top < 1e-9)
            return;
        for (var i = 0; i < data.Length; i++)
            data[i] *= peak / top;
    }
}
