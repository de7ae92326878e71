/*
 * Rejects unknown part names before touching the disk, then builds one catalogue in memory and
 * runs the chosen steps from it in a fixed order, whatever order the arguments came in. The
 * catalogue is built for every valid run, because clips and pictures are rendered from it as well.
 */
using System.Diagnostics;
using Novira.ContentGenerator;
using Novira.ContentGenerator.Audio;

// Writes assets/content: catalog.json, clips/ and images/. With arguments, only the named parts
// ("catalog", "clips", "pictures") are written. Run from anywhere inside the repository.
var parts = args.Length == 0 ? ["catalog", "clips", "pictures"] : args.Select(a => a.ToLowerInvariant()).ToArray();
var unknown = parts.Except(["catalog", "clips", "pictures"]).ToArray();
if (unknown.Length > 0)
{
    Console.Error.WriteLine($"Unknown part(s): {string.Join(", ", unknown)}. Use catalog, clips or pictures.");
    return 2;
}

var root = ContentFolder.Find();
var catalog = CatalogBuilder.Build();
var clock = Stopwatch.StartNew();

if (parts.Contains("catalog"))
{
    CatalogWriter.Write(catalog, Path.Combine(root, "catalog.json"));
    Console.WriteLine($"catalog.json: {catalog.Musics.Count} musics, {catalog.Singers.Count} singers");
}

if (parts.Contains("clips"))
{
    var clips = Directory.CreateDirectory(Path.Combine(root, "clips")).FullName;
    // Each music gets its own ClipRenderer, and the threads share only the catalogue. The path
    // starts at root, not clips, so music.File must carry its folder.
    Parallel.ForEach(catalog.Musics, music =>
        Mp3Writer.Write(new ClipRenderer(catalog, music).Render(), Path.Combine(root, music.File)));
    Console.WriteLine($"clips: {catalog.Musics.Count} files in {clips} ({clock.Elapsed.TotalSeconds:F1} s)");
}

if (parts.Contains("pictures"))
{
    Directory.CreateDirectory(Path.Combine(root, "images"));
    var count = Pictures.PaintAll(catalog, root, ContentFolder.Fonts(root));
    Console.WriteLine($"pictures: {count} files ({clock.Elapsed.TotalSeconds:F1} s)");
}

return 0;
