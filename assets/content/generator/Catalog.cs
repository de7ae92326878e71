namespace Novira.ContentGenerator;

/// <summary>The lead instrument that gives a singer's clips their colour.</summary>
internal enum Voice
{
    Ney,
    SungHigh,
    Brass,
    SquareLead,
    SungLow,
    Santur,
    Oud,
    ElectricPiano,
    Kamancheh,
    Marimba,
}

internal enum GenreKind
{
    Pop,
    Traditional,
    Rock,
    Electronic,
    Fusion,
    Rap,
}

/// <summary>How a top list picks its songs.</summary>
internal enum TopRule
{
    Recent,
    Popular,
    Love,
    Energy,
    Nostalgia,
}

/// <param name="Register">MIDI note at the middle of the singer's melodies.</param>
/// <param name="Hue">Colour of the singer's pictures, in degrees.</param>
/// <param name="Decades">Decade ids: the first five songs come from the first, the rest from the second.</param>
internal sealed record Singer(int Id, string Name, Voice Voice, int Register, float Hue,
    GenreKind[] Genres, int[] Decades, int Songs);

internal sealed record Album(int Id, string Name, int SingerId);

internal sealed record Genre(int Id, string Name, GenreKind Kind);

/// <param name="Era">0 for the oldest decade; drives the production sound and the picture's look.</param>
/// <param name="Label">The digits shown big on the decade's picture.</param>
internal sealed record Decade(int Id, string Name, int Era, string Label);

internal sealed record TopList(int Id, string Name, TopRule Rule);

internal sealed record Music(int Id, string Name, int SingerId, int AlbumId, int GenreId, int DecadeId,
    List<int> TopIds, double DurationSeconds)
{
    public string File => $"clips/music_{Id}.mp3";
}

internal sealed record Catalog(
    IReadOnlyList<Singer> Singers,
    IReadOnlyList<Album> Albums,
    IReadOnlyList<Genre> Genres,
    IReadOnlyList<Decade> Decades,
    IReadOnlyList<TopList> Tops,
    IReadOnlyList<Music> Musics)
{
    public const double ClipSeconds = 12.0;
    public const int MinimumPerCategory = 5;

    public Singer SingerOf(Music music) => Singers.First(s => s.Id == music.SingerId);
    public Genre GenreOf(Music music) => Genres.First(g => g.Id == music.GenreId);
    public Decade DecadeOf(Music music) => Decades.First(d => d.Id == music.DecadeId);
}
