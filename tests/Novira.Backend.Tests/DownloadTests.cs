/*
 * Requests catalogue files over HTTP from a running test back end and compares status, media type
 * and bytes with the fixture content folder. xUnit builds a new instance for each case and awaits
 * InitializeAsync before it and DisposeAsync after it, so no case sees a server another one used.
 * The last test sends no request: it loads a catalogue from a temporary folder directly.
 */
using System.Net;
using Novira.Backend.Content;

namespace Novira.Backend.Tests;

public sealed class DownloadTests : IAsyncLifetime
{
    private TestBackend _server = null!;

    public async Task InitializeAsync() => _server = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("/api/singerimage/1", "images/singer_1.png", "image/png")]
    [InlineData("/api/albumimage/2", "images/album_2.png", "image/png")]
    [InlineData("/api/genreimage/3", "images/genre_3.png", "image/png")]
    [InlineData("/api/decadeimage/4", "images/decade_4.png", "image/png")]
    [InlineData("/api/topimage/5", "images/top_5.png", "image/png")]
    [InlineData("/api/musicimage/7", "images/music_7.png", "image/png")]
    [InlineData("/api/downloadmusic/7", "clips/music_7.mp3", "audio/mpeg")]
    [InlineData("/api/shopbannerimage", "images/shopbanner.png", "image/png")]
    [InlineData("/api/leaguebannerimage", "images/leaguebanner.png", "image/png")]
    public async Task KnownIds_ServeTheirCatalogueFile(string path, string file, string contentType)
    {
        using var response = await _server.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        // The whole body is compared with the fixture on disk, so a different image with the right
        // media type would still fail.
        Assert.Equal(File.ReadAllBytes(Path.Combine(TestBackend.FixtureContentDir, file)), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The encoded slash keeps "..%2Fcatalog.json" a single path segment; a plain "../" would be
    /// folded away by the client before sending and would test another route.
    /// </summary>
    [Theory]
    [InlineData("/api/singerimage/2")]
    [InlineData("/api/albumimage/1")]
    [InlineData("/api/musicimage/0")]
    [InlineData("/api/musicimage/-7")]
    [InlineData("/api/musicimage/8")]
    [InlineData("/api/downloadmusic/8")]
    [InlineData("/api/downloadmusic/99")]
    [InlineData("/api/downloadmusic/music_7.mp3")]
    [InlineData("/api/downloadmusic/..%2Fcatalog.json")]
    [InlineData("/api/singerimage/1.0")]
    [InlineData("/api/userimage/1")]
    [InlineData("/api/nosuchthing")]
    public async Task UnknownIds_Answer404(string path)
    {
        using var response = await _server.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public void Catalogue_RefusesPathsThatLeaveTheContentFolder()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(ContentCatalog.FileName),
            """{ "singers": [ { "id": 1, "name": "x", "image": "../outside.png" } ] }""");

        // Assert.Throws accepts only this exact exception type, so a FileNotFoundException for the
        // missing image would not pass.
        Assert.Throws<InvalidDataException>(() => ContentCatalog.Load(dir.Path));
    }
}
