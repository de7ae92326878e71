/*
 * Serialises the catalogue to an indented JSON file in one forward pass, with no document tree in
 * memory. Write emits the top-level object and hands each list to Items, which owns the array and
 * object brackets, while the callbacks add properties alone. Item covers the kinds that need just
 * an id, a name and a picture. Image paths come from Pictures, the same source that names the
 * painted files, so the two outputs agree as long as the kind strings match.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Novira.ContentGenerator;

/// <summary>Writes catalog.json in the layout the back end reads.</summary>
internal static class CatalogWriter
{
    public static void Write(Catalog catalog, string path)
    {
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // Replaces an existing file. The using declarations unwind in reverse order, so the JSON
        // writer flushes into the stream before the stream closes.
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, options);
        json.WriteStartObject();
        json.WriteNumber("version", 1);
        Items(json, "singers", catalog.Singers, (s, w) => Item(w, s.Id, s.Name, "singer"));
        Items(json, "albums", catalog.Albums, (a, w) =>
        {
            w.WriteNumber("id", a.Id);
            w.WriteString("name", a.Name);
            w.WriteNumber("singer_id", a.SingerId);
            w.WriteString("image", Pictures.PathOf("album", a.Id));
        });
        Items(json, "genres", catalog.Genres, (g, w) => Item(w, g.Id, g.Name, "genre"));
        Items(json, "decades", catalog.Decades, (d, w) => Item(w, d.Id, d.Name, "decade"));
        Items(json, "tops", catalog.Tops, (t, w) => Item(w, t.Id, t.Name, "top"));
        Items(json, "musics", catalog.Musics, (m, w) =>
        {
            w.WriteNumber("id", m.Id);
            w.WriteString("name", m.Name);
            w.WriteNumber("singer_id", m.SingerId);
            w.WriteNumber("album_id", m.AlbumId);
            w.WriteNumber("genre_id", m.GenreId);
            w.WriteNumber("decade_id", m.DecadeId);
            w.WriteStartArray("top_ids");
            foreach (var top in m.TopIds)
                w.WriteNumberValue(top);
            w.WriteEndArray();
            w.WriteString("file", m.File);
            w.WriteString("image", Pictures.PathOf("music", m.Id));
            w.WriteNumber("duration_seconds", m.DurationSeconds);
        });
        json.WriteStartObject("banners");
        json.WriteString("shop", Pictures.ShopBanner);
        json.WriteString("league", Pictures.LeagueBanner);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void Item(Utf8JsonWriter w, int id, string name, string kind)
    {
        w.WriteNumber("id", id);
        w.WriteString("name", name);
        w.WriteString("image", Pictures.PathOf(kind, id));
    }

    /// <summary>
    /// The callback runs between the start and end of an object, so it must write complete
    /// properties and close what it opens. An empty sequence yields an empty array, not a missing
    /// property.
    /// </summary>
    private static void Items<T>(Utf8JsonWriter json, string name, IEnumerable<T> items, Action<T, Utf8JsonWriter> write)
    {
        json.WriteStartArray(name);
        foreach (var item in items)
        {
            json.WriteStartObject();
            write(item, json);
            json.WriteEndObject();
        }

        json.WriteEndArray();
    }
}
