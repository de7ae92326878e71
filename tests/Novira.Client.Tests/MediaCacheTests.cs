/*
 * Pins down when a picture comes from disk, when the web API is asked, and what a callback
 * receives when a download fails. A FaultServer answers a path with bytes, an error status or a
 * dropped connection and counts requests, while a FaultClient runs the request sequences of
 * WebRequestManager against it. OnPicture and OnChoice record the callbacks in order, so a test
 * compares both the number of calls and their contents. Run drives a request to its end, whereas
 * Start returns after its first step and shows what arrives immediately. The clean-up tests work
 * on PictureCache directly or through a restarted client.
 */
using Network;
using Novira.Engine;

namespace Novira.Client.Tests;

/// <summary>The picture cache and the music download, against a server that can fail on purpose.</summary>
public sealed class MediaCacheTests : IDisposable
{
    /// <summary>
    /// Two contents that differ in bytes and length, so an assertion can tell a downloaded picture
    /// from one already on disk.
    /// </summary>
    private static readonly byte[] _fresh = [0x89, 0x50, 0x4E, 0x47, 1, 1, 1];
    private static readonly byte[] _old = [0xFF, 0xD8, 0xFF, 2, 2];

    private readonly FaultServer _server = new();
    private readonly FaultClient _client;
    /// <summary>
    /// A null entry is a callback that reported failure; an empty list means that no callback came
    /// at all.
    /// </summary>
    private readonly List<byte[]?> _pictures = [];
    // Bytes as hex, so that the pairs compare by content.
    private readonly List<(string? Bytes, int Index)> _choices = [];

    /// <summary>
    /// Field initialisers run before this body, so the server already has its address.
    /// </summary>
    public MediaCacheTests() => _client = new FaultClient(_server.BaseAddress);

    /// <summary>
    /// The client goes first, so that no request is still aimed at a server that has stopped.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    private void OnPicture(byte[]? bytes) => _pictures.Add(bytes);

    private void OnChoice(byte[]? bytes, int index) => _choices.Add((Hex(bytes), index));

    /// <summary>
    /// Null stays null, which keeps a failed picture distinct from an empty one.
    /// </summary>
    private static string? Hex(byte[]? bytes) => bytes is null ? null : Convert.ToHexString(bytes);

    /// <summary>
    /// User pictures are fetched once per id: after a successful download the file on disk answers
    /// later requests.
    /// </summary>
    [Fact]
    public void AUserPictureIsDownloadedOnceThenServedFromTheCacheWithoutARequest()
    {
        _server.On("/api/userimage/42", FaultReply.Bytes(_fresh));

        _client.Run(WebRequestManager.SendGetProfilePictureRequest(42, OnPicture));
        Assert.Equal([_fresh], _pictures);
        Assert.Equal(_fresh, File.ReadAllBytes(_client.CachePath("user_42.png")));

        // Cleared so that the next assertion sees the second request's callbacks alone.
        _pictures.Clear();
        var second = _client.Start(WebRequestManager.SendGetProfilePictureRequest(42, OnPicture));
        // The cached copy arrives inside the start call, and nothing more is asked for.
        Assert.Equal([_fresh], _pictures);
        Assert.False(second.IsRunning);
        Assert.Equal(1, _server.CountOf("/api/userimage/42"));
    }

    /// <summary>
    /// A failure must not mark the id as downloaded. The first request reports null and leaves no
    /// file, so the second goes to the server again and the count reaches 2.
    /// </summary>
    [Fact]
    public void AUserPictureWhoseDownloadFailedIsAskedForAgain()
    {
        _server.On("/api/userimage/5", FaultReply.Error(500));
        _client.Run(WebRequestManager.SendGetProfilePictureRequest(5, OnPicture));
        Assert.Equal([null], _pictures);
        Assert.False(File.Exists(_client.CachePath("user_5.png")));

        _server.On("/api/userimage/5", FaultReply.Bytes(_fresh));
        _client.Run(WebRequestManager.SendGetProfilePictureRequest(5, OnPicture));
        Assert.Equal([null, _fresh], _pictures);
        Assert.Equal(2, _server.CountOf("/api/userimage/5"));
    }

    /// <summary>
    /// A 404 for a user picture is an ordinary answer and is logged at Debug. A 500 for the same
    /// path, or a 404 for a category picture, is logged as a warning.
    /// </summary>
    [Theory]
    [InlineData("/api/userimage/6", 404, LogLevel.Debug)]
    [InlineData("/api/userimage/6", 500, LogLevel.Warning)]
    [InlineData("/api/singerimage/6", 404, LogLevel.Warning)]
    public void APlayerWithoutAPictureIsNoFaultButAMissingCategoryPictureIs(string path, int status, LogLevel level)
    {
        _server.On(path, FaultReply.Error(status));

        _client.Run(path.Contains("user", StringComparison.Ordinal)
            ? WebRequestManager.SendGetProfilePictureRequest(6, OnPicture)
            : WebRequestManager.SendGetSingerPictureRequest(6, 0, OnChoice));

        // Single also demands that exactly one log line mentions the path, so a failure reported
        // twice would fail here.
        Assert.Equal(level, Assert.Single(_client.Host.MemoryLog.Lines, l => l.Message.Contains(path, StringComparison.Ordinal)).Level);
    }

    /// <summary>
    /// The id is remembered in memory apart from the file. With the file gone the client still
    /// considers the picture downloaded, so it sends no request, has nothing to read and calls
    /// nobody. A caller cannot count on a callback for every request.
    /// </summary>
    [Fact]
    public void ACachedUserFileRemovedAfterItsDownloadGivesNoCallbackAtAll()
    {
        _server.On("/api/userimage/8", FaultReply.Bytes(_fresh));
        _client.Run(WebRequestManager.SendGetProfilePictureRequest(8, OnPicture));
        File.Delete(_client.CachePath("user_8.png"));
        _pictures.Clear();

        _client.Run(WebRequestManager.SendGetProfilePictureRequest(8, OnPicture));

        Assert.Empty(_pictures);
        Assert.Equal(1, _server.CountOf("/api/userimage/8"));
    }

    /// <summary>
    /// The memory of downloaded ids belongs to one client, while the files outlive it.
    /// </summary>
    [Fact]
    public void TheDownloadedIdsAreForgottenWhenTheWebClientComponentIsCreatedAgain()
    {
        _server.On("/api/musicimage/3", FaultReply.Bytes(_fresh));
        _client.Run(WebRequestManager.SendGetMusicPictureRequest(3, 1, OnChoice));
        _client.Run(WebRequestManager.SendGetMusicPictureRequest(3, 1, OnChoice));
        Assert.Equal(1, _server.CountOf("/api/musicimage/3"));

        // Shares the first client's data folder, so the picture is on disk but the new client has
        // not downloaded it itself.
        using var restarted = new FaultClient(_server.BaseAddress, _client.DataFolder);
        restarted.Run(WebRequestManager.SendGetMusicPictureRequest(3, 2, OnChoice));

        Assert.Equal(2, _server.CountOf("/api/musicimage/3"));
        // The first client gives one callback per call: a download, then the cached file. The
        // restarted one gives two for a single call, the cached copy and then the fresh download,
        // both with index 2. Hence four callbacks but two requests.
        Assert.Equal([(Hex(_fresh), 1), (Hex(_fresh), 1), (Hex(_fresh), 2), (Hex(_fresh), 2)], _choices);
    }

    /// <summary>
    /// Kind, request path and cache file name. The id 14 must match the one the theory passes to
    /// ChoiceRequest.
    /// </summary>
    public static TheoryData<string, string, string> ChoiceKinds => new()
    {
        { "singer", "/api/singerimage/14", "singer_14.png" },
        { "album", "/api/albumimage/14", "album_14.png" },
        { "genre", "/api/genreimage/14", "genre_14.png" },
        { "decade", "/api/decadeimage/14", "decade_14.png" },
        { "top", "/api/topimage/14", "top_14.png" },
    };

    /// <summary>
    /// Maps the kind to its request method, as a delegate cannot be written as plain theory data.
    /// The index is handed back through the callback, which tells the caller which card the picture
    /// belongs to.
    /// </summary>
    private static System.Collections.IEnumerator ChoiceRequest(string kind, int id, int index,
        WebRequestManager.ChoicesImageWorkCompletedCallBack callback) => kind switch
    {
        "singer" => WebRequestManager.SendGetSingerPictureRequest(id, index, callback),
        "album" => WebRequestManager.SendGetAlbumPictureRequest(id, index, callback),
        "genre" => WebRequestManager.SendGetGenrePictureRequest(id, index, callback),
        "decade" => WebRequestManager.SendGetDecadePictureRequest(id, index, callback),
        "top" => WebRequestManager.SendGetTopPictureRequest(id, index, callback),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Category pictures are shown from disk first and then refreshed, so one request yields two
    /// callbacks when a cached file exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChoiceKinds))]
    public void ACategoryPictureComesFromTheCacheAtOnceThenFreshAndTheFileIsRewritten(string kind, string path, string file)
    {
        // The old copy must be on disk before the request starts, otherwise there would be no
        // first callback.
        File.WriteAllBytes(_client.CachePath(file), _old);
        _server.On(path, FaultReply.Bytes(_fresh));

        var sequence = _client.Start(ChoiceRequest(kind, 14, 3, OnChoice));
        // Only the cached bytes have arrived at this point; the download is finished by the
        // stepping below.
        Assert.Equal([(Hex(_old), 3)], _choices);
        _client.StepUntil(() => !sequence.IsRunning);

        Assert.Equal([(Hex(_old), 3), (Hex(_fresh), 3)], _choices);
        Assert.Equal(_fresh, File.ReadAllBytes(_client.CachePath(file)));
        // A picture is written to a temporary file first; none may be left after a successful
        // write.
        Assert.Empty(Directory.GetFiles(_client.DataFolder, "*.tmp"));

        // Unlike a user picture, a category picture is requested again although this client has
        // already downloaded it, so the count becomes 2.
        _client.Run(ChoiceRequest(kind, 14, 4, OnChoice));
        Assert.Equal(2, _server.CountOf(path));
    }

    /// <summary>
    /// A dropped connection leaves the old file in place. The failure callback carries -1 in place
    /// of the requested index 4, so a receiver must not use the index without checking it.
    /// </summary>
    [Fact]
    public void AFailedCategoryPictureKeepsItsCachedFileAndReportsMinusOne()
    {
        File.WriteAllBytes(_client.CachePath("album_2.png"), _old);
        _server.On("/api/albumimage/2", FaultReply.Drop);

        _client.Run(WebRequestManager.SendGetAlbumPictureRequest(2, 4, OnChoice));

        Assert.Equal([(Hex(_old), 4), (null, -1)], _choices);
        Assert.Equal(_old, File.ReadAllBytes(_client.CachePath("album_2.png")));
    }

    /// <summary>
    /// The cached banner is shown first, then null reports the failure and the file is removed.
    /// This is the opposite of a category picture, whose file survives a failed download.
    /// </summary>
    [Theory]
    [InlineData("shop", "/api/shopbannerimage", "shopbanner.png")]
    [InlineData("league", "/api/leaguebannerimage", "leaguebanner.png")]
    public void ABannerOfflineShowsTheCachedCopyThenNoneAndItsFileIsDeleted(string banner, string path, string file)
    {
        File.WriteAllBytes(_client.CachePath(file), _old);
        _server.On(path, FaultReply.Error(503));
        var request = banner == "shop"
            ? WebRequestManager.SendGetShopBannerPictureRequest(OnPicture)
            : WebRequestManager.SendGetLeagueBannerPictureRequest(OnPicture);

        _client.Run(request);

        Assert.Equal([_old, null], _pictures);
        Assert.False(File.Exists(_client.CachePath(file)));
    }

    /// <summary>
    /// Two calls give three callbacks: the first has no cached file and delivers the download, the
    /// second delivers the cached copy and then a new download.
    /// </summary>
    [Fact]
    public void ABannerIsFetchedOnEveryCall()
    {
        _server.On("/api/shopbannerimage", FaultReply.Bytes(_fresh));

        _client.Run(WebRequestManager.SendGetShopBannerPictureRequest(OnPicture));
        _client.Run(WebRequestManager.SendGetShopBannerPictureRequest(OnPicture));

        Assert.Equal([_fresh, _fresh, _fresh], _pictures);
        Assert.Equal(2, _server.CountOf("/api/shopbannerimage"));
    }

    /// <summary>
    /// Failing to store a picture must not lose it: the bytes still reach the callback. The id is
    /// not treated as cached, so both calls reach the server.
    /// </summary>
    [Fact]
    public void APictureThatCannotBeCachedIsStillShownAndDownloadedAgainNextTime()
    {
        // A folder where the file should be: neither readable as a picture nor replaceable by one.
        Directory.CreateDirectory(_client.CachePath("user_9.png"));
        _server.On("/api/userimage/9", FaultReply.Bytes(_fresh));

        _client.Run(WebRequestManager.SendGetProfilePictureRequest(9, OnPicture));
        _client.Run(WebRequestManager.SendGetProfilePictureRequest(9, OnPicture));

        Assert.Equal([_fresh, _fresh], _pictures);
        Assert.Equal(2, _server.CountOf("/api/userimage/9"));
        Assert.True(_client.Host.MemoryLog.Contains("could not be cached"));
        // The temporary file of the failed write has to be removed too.
        Assert.Empty(Directory.GetFiles(_client.DataFolder, "*.tmp"));
    }

    /// <summary>
    /// An error status and a body that cannot be decoded look the same to the caller: one callback
    /// without a clip and with -1 for both id and index, not the requested 999 and 2.
    /// </summary>
    [Theory]
    [InlineData(404, """{"error":"unknown music"}""")]
    [InlineData(200, "these bytes are not MP3 audio")]
    public void AMusicClipThatFailsArrivesAsNoneWithMinusOnes(int status, string body)
    {
        _server.On("/api/downloadmusic/999", FaultReply.Json(body, status));
        var calls = new List<(bool HasClip, int MusicId, int Index)>();

        _client.Run(WebRequestManager.SendDownloadMusicRequest(999, 2, (clip, id, index) => calls.Add((clip is not null, id, index))));

        Assert.Equal([(false, -1, -1)], calls);
    }

    [Fact]
    public void AMusicClipIsDecodedInMemoryWithItsDuration()
    {
        var mp3 = FaultClient.RepositoryFile("tests/Novira.Engine.Tests/fixtures/tone-440hz-0.5s-mono.mp3");
        _server.On("/api/downloadmusic/31", FaultReply.Bytes(mp3));
        // Listed before the download and compared afterwards, which proves that a clip leaves no
        // file behind in the data folder.
        var filesBefore = Directory.GetFiles(_client.DataFolder, "*", SearchOption.AllDirectories);
        var calls = new List<(Novira.Engine.Media.AudioClip? Clip, int MusicId, int Index)>();

        _client.Run(WebRequestManager.SendDownloadMusicRequest(31, 4, (clip, id, index) => calls.Add((clip, id, index))));

        var (clip, musicId, index) = Assert.Single(calls);
        Assert.Equal((31, 4), (musicId, index));
        Assert.NotNull(clip);
        // MP3 stores audio in whole frames with padding, so a tone of half a second may decode
        // slightly longer.
        Assert.InRange(clip.Duration, 0.5, 0.6);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(filesBefore, Directory.GetFiles(_client.DataFolder, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The clean-up deletes what runs killed in a write left (the old naming's random stamp and another run's
    /// stamp), and nothing else: no finished picture, no other program's temporary file, no write of its own.
    /// </summary>
    [Fact]
    public void TheCleanUpDeletesOnlyTheTemporaryFilesOfKilledRuns()
    {
        // A folder of its own, because the client built in the constructor runs its own clean-up
        // on its data folder.
        var folder = Directory.CreateTempSubdirectory("novira-cache-").FullName;
        try
        {
            RemovesOnlyStaleFiles(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void RemovesOnlyStaleFiles(string folder)
    {
        // Two caches on one folder carry different stamps, so the second can stand for another run
        // without a second process.
        var cache = new PictureCache(folder, new Log());
        var killedRun = new PictureCache(folder, new Log());
        string[] finished = ["user_5.png", "singer_14.png", "shopbanner.png"];
        foreach (var name in finished)
            File.WriteAllBytes(Path.Combine(folder, name), _fresh);
        // Two names carry the other run's stamp; the third has the older form, a picture name
        // followed by 32 lowercase hexadecimal digits.
        string[] stale =
        [
            Path.GetFileName(killedRun.TemporaryPathOf(Path.Combine(folder, "user_5.png"))),
            Path.GetFileName(killedRun.TemporaryPathOf(Path.Combine(folder, "album_3.png"))),
            "singer_14.png.0f1e2d3c4b5a69788796a5b4c3d2e1f0.tmp",
        ];
        // Near misses that must survive: the cache's own stamp, names without a stamp, a stamp
        // with no picture name before it, uppercase digits, 31 digits instead of 32, and letters
        // that are not hexadecimal.
        string[] kept =
        [
            Path.GetFileName(cache.TemporaryPathOf(Path.Combine(folder, "user_5.png"))),
            "preferences.json.tmp",
            "user_5.png.tmp",
            "notes.tmp",
            ".0f1e2d3c4b5a69788796a5b4c3d2e1f0.tmp",
            "user_5.png.0F1E2D3C4B5A69788796A5B4C3D2E1F0.tmp",
            "user_5.png.0f1e2d3c4b5a69788796a5b4c3d2e1f.tmp",
            "user_5.png.zz1e2d3c4b5a69788796a5b4c3d2e1f0.tmp",
        ];
        foreach (var name in stale.Concat(kept))
            File.WriteAllBytes(Path.Combine(folder, name), _old[..2]);

        // The return value is the number of files deleted, here 3.
        Assert.Equal(stale.Length, cache.RemoveStaleTemporaryFiles());

        // Both sides are sorted because the order of a directory listing is not guaranteed. Three
        // pictures and eight kept names must remain.
        Assert.Equal([.. finished.Concat(kept).Order(StringComparer.Ordinal)],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(finished, name => Assert.Equal(_fresh, File.ReadAllBytes(Path.Combine(folder, name))));
        // A folder that does not exist counts as nothing to delete and does not throw.
        Assert.Equal(0, new PictureCache(Path.Combine(folder, "missing"), new Log()).RemoveStaleTemporaryFiles());
    }

    /// <summary>A client started on the folder of a run killed while it cached a picture: the half-written file goes, the picture stays.</summary>
    [Fact]
    public async Task AStartingClientRemovesWhatAKilledRunWasWriting()
    {
        // The first client's clean-up must be over before the half-written file is planted, or it
        // could delete that file and leave the restarted client none to count.
        await WebClientState.Of(_client.Host).CacheCleanUp;
        var cached = _client.CachePath("user_9.png");
        File.WriteAllBytes(cached, _fresh);
        // A separate cache supplies a stamp that belongs to neither client, as a killed run would.
        var halfWritten = new PictureCache(_client.DataFolder, new Log()).TemporaryPathOf(cached);
        File.WriteAllBytes(halfWritten, _fresh[..3]);

        using var restarted = new FaultClient(_server.BaseAddress, _client.DataFolder);

        // Clean-up runs as a task alongside the start, so it is awaited before the folder is
        // inspected.
        Assert.Equal(1, await WebClientState.Of(restarted.Host).CacheCleanUp);
        Assert.False(File.Exists(halfWritten));
        Assert.Equal(_fresh, File.ReadAllBytes(cached));
        Assert.True(restarted.Host.MemoryLog.Contains("temporary files of the picture cache"));
    }
}
