using Misc;
using Novira.Backend.Content;

namespace Novira.Backend.Game;

/// <summary>A clip as a round needs it: what it is called and who sings it.</summary>
public sealed record CatalogClip(int Id, string Name, int SingerId, string SingerName);

/// <summary>One category a chooser can be offered: a singer, an album, a genre, a decade or a top list.</summary>
public sealed record CatalogCategory(MusicType Type, int Id, string Name, IReadOnlyList<CatalogClip> Clips);

/// <summary>
/// The music the match rules draw from. Only categories with enough clips for a whole round can be offered,
/// and only kinds with at least three such categories can be chosen for a round.
/// </summary>
public sealed class GameCatalog
{
    public const int ChoicesPerRound = 3;
    public const int ClipsPerRound = 5;
    public const int OptionsPerClip = 4;

    private readonly Dictionary<MusicType, List<CatalogCategory>> _categories = new();

    public GameCatalog(IEnumerable<CatalogCategory> categories, IEnumerable<CatalogClip> clips)
    {
        Clips = clips.ToList();
        SingerNames = Clips.Select(c => c.SingerName).Distinct().ToList();
        foreach (var category in categories.Where(c => c.Clips.Select(clip => clip.Id).Distinct().Count() >= ClipsPerRound))
        {
            if (!_categories.TryGetValue(category.Type, out var list))
                _categories[category.Type] = list = new List<CatalogCategory>();
            list.Add(category);
        }

        PlayableTypes = _categories.Where(kv => kv.Value.Count >= ChoicesPerRound).Select(kv => kv.Key).Order().ToList();
        if (PlayableTypes.Count == 0)
            throw new InvalidOperationException("The catalogue has no kind of category with three categories of five clips.");
        if (Clips.Count < OptionsPerClip)
            throw new InvalidOperationException("The catalogue needs at least four clips to offer four answers.");
    }

    /// <summary>The rounds' view of the content catalogue; null when it cannot fill a round.</summary>
    public static GameCatalog? FromContent(ContentCatalog content)
    {
        var singerNames = content.Singers.ToDictionary(s => s.Id, s => s.Name);
        var clips = content.Musics
            .Where(m => singerNames.ContainsKey(m.SingerId))
            .Select(m => (Music: m, Clip: new CatalogClip(m.Id, m.Name, m.SingerId, singerNames[m.SingerId])))
            .ToList();

        IEnumerable<CatalogCategory> Group<TItem>(MusicType type, IEnumerable<TItem> items, Func<TItem, int> id, Func<TItem, string> name,
            Func<CatalogMusic, int, bool> holds) =>
            items.Select(item => new CatalogCategory(type, id(item), name(item),
                clips.Where(c => holds(c.Music, id(item))).Select(c => c.Clip).ToList()));

        var categories = Group(MusicType.Singer, content.Singers, s => s.Id, s => s.Name, (m, id) => m.SingerId == id)
            .Concat(Group(MusicType.Album, content.Albums, a => a.Id, a => a.Name, (m, id) => m.AlbumId == id))
            .Concat(Group(MusicType.Genre, content.Genres, g => g.Id, g => g.Name, (m, id) => m.GenreId == id))
            .Concat(Group(MusicType.Decade, content.Decades, d => d.Id, d => d.Name, (m, id) => m.DecadeId == id))
            .Concat(Group(MusicType.Top, content.Tops, t => t.Id, t => t.Name, (m, id) => m.TopIds?.Contains(id) == true))
            .ToList();
        try
        {
            return new GameCatalog(categories, clips.Select(c => c.Clip));
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public IReadOnlyList<CatalogClip> Clips { get; }

    public IReadOnlyList<string> SingerNames { get; }

    /// <summary>The kinds a round may be drawn from, in enumeration order.</summary>
    public IReadOnlyList<MusicType> PlayableTypes { get; }

    public IReadOnlyList<CatalogCategory> CategoriesOf(MusicType type) =>
        _categories.TryGetValue(type, out var list) ? list : [];

    public CatalogCategory? Find(MusicType type, int id) => CategoriesOf(type).FirstOrDefault(c => c.Id == id);
}
