namespace Novira.ContentGenerator.Audio;

/// <summary>A drum lane: one character per step ('x' full, 'o' medium, 'g' ghost, '.' rest).</summary>
internal sealed record Lane(DrumKind Drum, string Pattern, double Gain = 1.0);

internal enum Backdrop
{
    PadAndArpeggio,
    Drone,
    PowerChords,
    PadAndSequence,
    Ostinato,
    Stabs,
}

/// <summary>What makes a genre sound like itself: meter, tempo, modes, groove and accompaniment.</summary>
/// <param name="StepsPerBeat">Grid steps per counted beat; tempo counts these beats.</param>
/// <param name="NoteSteps">Melody note lengths in steps, repeated to weight the choice.</param>
/// <param name="Range">How far, in scale steps, a melody may climb above its tonic.</param>
internal sealed record GenreStyle(
    double MinBpm, double MaxBpm, int StepsPerBar, int StepsPerBeat, double Swing,
    double[][] Scales, int[][] Progressions, Lane[] Lanes, int[] NoteSteps, double RestChance, int Range,
    Backdrop Backdrop, BassKind Bass, int[] BassSteps, bool Ornaments);

/// <summary>How a decade's records were made: bandwidth, noise, tape wobble, drive and room.</summary>
internal sealed record EraStyle(double HighPass, double LowPass, double Hiss, bool Crackle, double Wow,
    double Drive, double Reverb, double DrumPunch, double Humanize, double Pump);

internal static class Styles
{
    private static readonly double[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly double[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly double[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    private static readonly double[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    private static readonly double[] HarmonicMinor = [0, 2, 3, 5, 7, 8, 11];
    private static readonly double[] Phrygian = [0, 1, 3, 5, 7, 8, 10];

    // Persian modes with their quarter-tone (koron) steps.
    private static readonly double[] Shur = [0, 1.5, 3, 5, 7, 8, 10];
    private static readonly double[] Homayoun = [0, 1.5, 4, 5, 7, 8, 10];
    private static readonly double[] Chahargah = [0, 1.5, 4, 5, 7, 8.5, 11];
    private static readonly double[] Segah = [0, 1.5, 3.5, 5, 7, 8.5, 10];

    // Chord roots as scale degrees, one chord per bar.
    private static readonly int[][] Tonal =
    [
        [0, 4, 5, 3], [0, 3, 4, 3], [5, 3, 0, 4], [0, 5, 3, 4], [0, 2, 3, 4], [0, 6, 5, 6], [0, 3, 6, 2],
    ];

    private static readonly int[][] Modal = [[0, 6, 0, 5], [0, 5, 6, 0], [0, 0, 6, 6], [0, 3, 0, 6]];

    public static GenreStyle For(GenreKind kind) => kind switch
    {
        GenreKind.Pop => new(96, 112, 16, 4, 0,
            [Major, Minor, Major, Mixolydian], Tonal,
            [new(DrumKind.Kick, "x.....x.x......."), new(DrumKind.Snare, "....x.......x..."),
             new(DrumKind.HatClosed, "x.o.x.o.x.o.x.o.", 0.5)],
            [2, 2, 4, 4, 4, 6, 8, 2], 0.15, 7, Backdrop.PadAndArpeggio, BassKind.Round, [0, 6, 8, 14], false),
        GenreKind.Traditional => new(52, 62, 12, 6, 0,
            [Shur, Homayoun, Chahargah, Segah, Major], Modal,
            [new(DrumKind.Dom, "x.....x....."), new(DrumKind.Tak, "....x...x.x."),
             new(DrumKind.Tak, "..g........g", 0.5), new(DrumKind.Daf, "x...........", 0.5)],
            [2, 4, 6, 6, 8, 12, 3, 4], 0.1, 6, Backdrop.Drone, BassKind.None, [], true),
        GenreKind.Rock => new(124, 144, 16, 4, 0,
            [Minor, Mixolydian, Dorian], Tonal,
            [new(DrumKind.Kick, "x......xx.x....."), new(DrumKind.Snare, "....x.......x..."),
             new(DrumKind.HatClosed, "x.x.x.x.x.x.x.x.", 0.6)],
            [2, 2, 4, 4, 6, 8], 0.12, 7, Backdrop.PowerChords, BassKind.Saw, [0, 2, 4, 6, 8, 10, 12, 14], false),
        GenreKind.Electronic => new(120, 128, 16, 4, 0,
            [Minor, Dorian, Phrygian], Tonal,
            [new(DrumKind.Kick, "x...x...x...x..."), new(DrumKind.Clap, "....x.......x..."),
             new(DrumKind.HatOpen, "..x...x...x...x.", 0.5), new(DrumKind.HatClosed, "g.g.g.g.g.g.g.g.", 0.6)],
            [1, 2, 2, 3, 4, 4, 6], 0.2, 8, Backdrop.PadAndSequence, BassKind.Saw, [2, 6, 10, 14], false),
        GenreKind.Fusion => new(200, 230, 14, 2, 0,
            [Shur, HarmonicMinor, Homayoun, Dorian], Modal,
            [new(DrumKind.Dom, "x...x...x....."), new(DrumKind.Tak, "..o...o...x.x."),
             new(DrumKind.HatClosed, "x.x.x.x.x.x.x.", 0.45), new(DrumKind.Snare, "........x.....", 0.6)],
            [2, 2, 4, 4, 6, 3], 0.12, 7, Backdrop.Ostinato, BassKind.Fretless, [0, 4, 8, 11], true),
        GenreKind.Rap => new(82, 94, 16, 4, 0.16,
            [Minor, Phrygian, HarmonicMinor], Tonal,
            [new(DrumKind.Kick, "x......x..x....."), new(DrumKind.Snare, "....x.......x..."),
             new(DrumKind.HatClosed, "x.x.x.x.x.x.x.xx", 0.55), new(DrumKind.Rim, "...........o....", 0.5)],
            [1, 1, 2, 2, 2, 3, 4], 0.18, 4, Backdrop.Stabs, BassKind.Sub808, [0, 7, 10], false),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Era 0 is the oldest decade: narrow, hissing, wobbling tape; the newest is wide, loud and pumping.</summary>
    public static EraStyle ForEra(int era) => era switch
    {
        0 => new(220, 3000, 0.018, true, 0.0040, 1.8, 0.10, 0.55, 0.012, 0),
        1 => new(140, 4300, 0.011, false, 0.0022, 1.5, 0.20, 0.7, 0.009, 0),
        2 => new(90, 6200, 0.005, false, 0.0010, 1.3, 0.16, 0.85, 0.006, 0),
        3 => new(55, 8500, 0.0015, false, 0, 1.1, 0.32, 1.0, 0.003, 0),
        4 => new(40, 10000, 0, false, 0, 1.7, 0.14, 1.0, 0.002, 0.15),
        _ => new(30, 0, 0, false, 0, 2.1, 0.11, 1.0, 0.0, 0.35),
    };
}
