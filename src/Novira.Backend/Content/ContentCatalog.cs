/*
 * Reads the catalogue JSON into records and builds an index from content kind and id to an
 * absolute file path. Load parses the file, and the constructor then walks each section, passing
 * the paths through Inside, so one path outside the folder makes the whole load fail. After that
 * the index is only read: FileFor looks up the id and checks the disk at the time of the call.
 * Empty takes the same constructor with no sections, which leaves the lists and the index empty.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Novira.Backend.Content;

/// <summary>
/// Singers, genres, decades and tops share this shape. A field the JSON lacks gets its type's
/// default, so an entry without an id is read as id 0.
/// </summary>
public sealed record CatalogItem(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("image")] string Image);

public sealed record CatalogAlbum(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("singer_id")] int SingerId,
    [property: JsonPropertyName("image")] string Image);

public sealed record CatalogMusic(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("singer_id")] int SingerId,
    [property: JsonPropertyName("album_id")] int AlbumId,
    [property: JsonPropertyName("genre_id")] int GenreId,
    [property: JsonPropertyName("decade_id")] int DecadeId,
    [property: JsonPropertyName("top_ids")] IReadOnlyList<int> TopIds,
    [property: JsonPropertyName("file")] string File,
    [property: JsonPropertyName("image")] string Image,
    [property: JsonPropertyName("duration_seconds")] double DurationSeconds);

public sealed record CatalogBanners(
    [property: JsonPropertyName("shop")] string? Shop,
    [property: JsonPropertyName("league")] string? League);

/// <summary>What can be downloaded from the content folder.</summary>
public enum ContentKind
{
    Singer,
    Album,
    Genre,
    Decade,
    Top,
    /// <summary>
    /// A track has two files under one id: Music finds its picture and Clip the file named by its
    /// "file" field.
    /// </summary>
    Music,
    Clip,
}

/// <summary>
/// The music catalogue ("catalog.json" with its clips and pictures). Files are only ever found by looking an
/// id up here, and every path of the catalogue must stay inside the content folder.
/// </summary>
public sealed class ContentCatalog
{
    public const string FileName = "catalog.json";

    /// <summary>
    /// The kind is part of the key because ids are unique only within a kind: singer 3 and album 3
    /// are separate entries.
    /// </summary>
    private readonly Dictionary<(ContentKind, int), string> _files = [];

    private ContentCatalog(string root, CatalogFile model)
    {
        // Must be set before the first Add, since Inside resolves and checks paths against Root.
        Root = root;
        // A section missing from the JSON arrives as null and becomes an empty list, so readers of
        // these properties need no null check for it.
        Singers = model.Singers ?? [];
        Albums = model.Albums ?? [];
        Genres = model.Genres ?? [];
        Decades = model.Decades ?? [];
        Tops = model.Tops ?? [];
        Musics = model.Musics ?? [];
        foreach (var item in Singers) Add(ContentKind.Singer, item.Id, item.Image);
        foreach (var item in Albums) Add(ContentKind.Album, item.Id, item.Image);
        foreach (var item in Genres) Add(ContentKind.Genre, item.Id, item.Image);
        foreach (var item in Decades) Add(ContentKind.Decade, item.Id, item.Image);
        foreach (var item in Tops) Add(ContentKind.Top, item.Id, item.Image);
        foreach (var music in Musics)
        {
            Add(ContentKind.Music, music.Id, music.Image);
            Add(ContentKind.Clip, music.Id, music.File);
        }
        // A banner is optional and stays null when absent. Its path is checked against the folder,
        // but unlike in FileFor, nothing here checks that the file exists.
        ShopBanner = model.Banners?.Shop is { } shop ? Inside(shop) : null;
        LeagueBanner = model.Banners?.League is { } league ? Inside(league) : null;
    }

    public string Root { get; }
    public IReadOnlyList<CatalogItem> Singers { get; }
    public IReadOnlyList<CatalogAlbum> Albums { get; }
    public IReadOnlyList<CatalogItem> Genres { get; }
    public IReadOnlyList<CatalogItem> Decades { get; }
    public IReadOnlyList<CatalogItem> Tops { get; }
    public IReadOnlyList<CatalogMusic> Musics { get; }
    public string? ShopBanner { get; }
    public string? LeagueBanner { get; }

    /// <summary>An empty catalogue, for a back end started without content.</summary>
    public static ContentCatalog Empty(string root) => new(root, new CatalogFile());

    public static ContentCatalog Load(string root)
    {
        // Inside compares full paths by prefix, so the root has to be made absolute first; a
        // relative root would match none of them.
        var fullRoot = Path.GetFullPath(root);
        var path = Path.Combine(fullRoot, FileName);
        // Deserialize returns null only when the document is the JSON literal null. Malformed JSON
        // or a missing file throws its own exception, so Load returns a complete catalogue or
        // none.
        var model = JsonSerializer.Deserialize<CatalogFile>(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path} is empty.");
        return new ContentCatalog(fullRoot, model);
    }

    /// <summary>The full path of the file for this id, or null when the catalogue has none or it is missing.</summary>
    public string? FileFor(ContentKind kind, int id) =>
        _files.TryGetValue((kind, id), out var path) && File.Exists(path) ? path : null;

    /// <summary>
    /// The indexer overwrites: if two entries of a kind share an id, the later one's file wins,
    /// while the public list still holds both.
    /// </summary>
    private void Add(ContentKind kind, int id, string relative) => _files[(kind, id)] = Inside(relative);

    private string Inside(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        // GetFullPath has already resolved any ".." parts. The separator at the end of the prefix
        // matters: with the root /srv/content, "../content-old/a.png" becomes
        // /srv/content-old/a.png, which starts with the root's text but not with "/srv/content/".
        // A rooted path is caught as well, because Path.Combine then drops the root.
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"The catalogue path \"{relative}\" leaves the content folder.");
        return full;
    }

    private sealed class CatalogFile
    {
        [JsonPropertyName("singers")] public List<CatalogItem>? Singers { get; set; }
        [JsonPropertyName("albums")] public List<CatalogAlbum>? Albums { get; set; }
        [JsonPropertyName("genres")] public List<CatalogItem>? Genres { get; set; }
        [JsonPropertyName("decades")] public List<CatalogItem>? Decades { get; set; }
        [JsonPropertyName("tops")] public List<CatalogItem>? Tops { get; set; }
        [JsonPropertyName("musics")] public List<CatalogMusic>? Musics { get; set; }
        [JsonPropertyName("banners")] public CatalogBanners? Banners { get; set; }
    }
}
