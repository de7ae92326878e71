/*
 * Starts a back end without telling it where the content lies, then requests every image and clip
 * its catalogue names and compares each answer with the file on disk. The list of downloads is
 * built from the loaded catalogue, so new entries are covered without changing the test.
 */
using System.Net;
using Novira.Backend.Content;
using Novira.Backend.Time;

namespace Novira.Backend.Tests;

/// <summary>The catalogue committed under assets/content, found the way a started back end finds it.</summary>
public sealed class ShippedContentTests
{
    [Fact]
    public async Task EveryCatalogueEntry_IsServedWithItsFileBytes()
    {
        using var dir = new TempDir();
        await using var backend = await LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = dir.Path,
            Postgres = TestDatabase.PostgresFor(dir.Path),
            HttpPort = 0,
            UdpPort = 0,
            Clock = new ManualClock(TestBackend.Start),
            Console = TextWriter.Null,
            Services = [],
        });
        using var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
        var content = backend.Context.Content;
        // An empty or wrongly located catalogue would leave little to download and let the loop
        // pass, so a minimum is required first.
        Assert.True(content.Musics.Count >= 80, $"{content.Musics.Count} clips in {content.Root}");

        var downloads = new List<(string Path, string File)>();
        // Pairs a route with its file: id 3 under singerimage becomes /api/singerimage/3.
        void Add(string route, IEnumerable<(int Id, string File)> items) =>
            downloads.AddRange(items.Select(i => ($"/api/{route}/{i.Id}", i.File)));
        Add("singerimage", content.Singers.Select(s => (s.Id, s.Image)));
        Add("albumimage", content.Albums.Select(a => (a.Id, a.Image)));
        Add("genreimage", content.Genres.Select(g => (g.Id, g.Image)));
        Add("decadeimage", content.Decades.Select(d => (d.Id, d.Image)));
        Add("topimage", content.Tops.Select(t => (t.Id, t.Image)));
        Add("musicimage", content.Musics.Select(m => (m.Id, m.Image)));
        Add("downloadmusic", content.Musics.Select(m => (m.Id, m.File)));
        // The two banners exist once each, so their routes carry no id.
        downloads.Add(("/api/shopbannerimage", content.ShopBanner!));
        downloads.Add(("/api/leaguebannerimage", content.LeagueBanner!));

        foreach (var (path, file) in downloads)
        {
            using var response = await http.GetAsync(path);
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{path}: {response.StatusCode}");
            // Comparing the bytes catches a route that answers OK with another entry's file.
            Assert.Equal(File.ReadAllBytes(Path.Combine(content.Root, file)), await response.Content.ReadAsByteArrayAsync());
        }
    }
}
