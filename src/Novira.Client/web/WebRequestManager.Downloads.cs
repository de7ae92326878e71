using System.Collections;
using Novira.Engine;
using Novira.Engine.Media;

namespace Network;

// Pictures (cached as files, shown from the cache at once and refreshed from the server) and music clips
// (downloaded and decoded in memory, never written to disk).
public sealed partial class WebRequestManager
{
    // Avatars and music pictures are fetched once per run (see WebClientState's id sets).
    public static IEnumerator SendGetProfilePictureRequest(int userId, ImageWorkCompletedCallBack? callback) =>
        Picture("/api/userimage/" + Text(userId), $"user_{Text(userId)}.png", static s => s.RequestedProfilePictureIds, userId,
            bytes => callback?.Invoke(bytes), _ => callback?.Invoke(null), noneIsNormal: true);

    public static IEnumerator SendGetMusicPictureRequest(int id, int index, ChoicesImageWorkCompletedCallBack? callback) =>
        ChoicePicture("musicimage", "music", id, index, callback, static s => s.RequestedMusicPictureIds);

    public static IEnumerator SendGetSingerPictureRequest(int id, int index, ChoicesImageWorkCompletedCallBack? callback) =>
        ChoicePicture("singerimage", "singer", id, index, callback);

    public static IEnumerator SendGetAlbumPictureRequest(int id, int index, ChoicesImageWorkCompletedCallBack? callback) =>
        ChoicePicture("albumimage", "album", id, index, callback);

    public static IEnumerator SendGetGenrePictureRequest(int id, int index, ChoicesImageWorkCompletedCallBack? callback) =>
        ChoicePicture("genreimage", "genre", id, index, callback);

    public static IEnumerator SendGetDecadePictureRequest(int id, int index, ChoicesImageWorkCompletedCallBack? callback) =>
        ChoicePicture("decadeimage", "decade", id, index, callback);

    public static IEnumerator SendGetTopPictureRequest(int id, int index, ChoicesImageWorkCompletedCallBack? callback) =>
        ChoicePicture("topimage", "top", id, index, callback);

    public static IEnumerator SendGetShopBannerPictureRequest(ImageWorkCompletedCallBack? callback) =>
        Banner("/api/shopbannerimage", "shopbanner.png", callback);

    public static IEnumerator SendGetLeagueBannerPictureRequest(ImageWorkCompletedCallBack? callback) =>
        Banner("/api/leaguebannerimage", "leaguebanner.png", callback);

    /// <summary>
    /// Downloads one clip and decodes it as MP3 in memory. Failure (network, status 400 and above, bytes that
    /// are not MP3) calls back with null, -1, -1.
    /// </summary>
    public static IEnumerator SendDownloadMusicRequest(int musicId, int index, DownloadMusicWorkCompletedCallBack? callback)
    {
        var path = "/api/downloadmusic/" + Text(musicId);
        var state = WebClientState.Current;
        var download = DownloadClipAsync(UrlFor(state, path), $"music_{Text(musicId)}");
        yield return Wait.ForTask(download);
        var (clip, error) = download.IsCompletedSuccessfully
            ? download.Result
            : (null, download.Exception?.GetBaseException().Message);
        if (clip is null)
        {
            state.Log.Warning($"Web request {path} failed: {error}");
            callback?.Invoke(null, -1, -1);
            yield break;
        }
        callback?.Invoke(clip, musicId, index);
    }

    private static IEnumerator ChoicePicture(string route, string kind, int id, int index,
        ChoicesImageWorkCompletedCallBack? callback, Func<WebClientState, HashSet<int>>? downloaded = null) =>
        Picture($"/api/{route}/{Text(id)}", $"{kind}_{Text(id)}.png", downloaded, id,
            bytes => callback?.Invoke(bytes, index), _ => callback?.Invoke(null, -1));

    private static IEnumerator Banner(string path, string fileName, ImageWorkCompletedCallBack? callback) =>
        Picture(path, fileName, downloadedIds: null, id: 0,
            bytes => callback?.Invoke(bytes),
            state =>
            {
                // A banner the server no longer serves must not come back from the cache on the next start.
                state.Cache.TryDelete(fileName);
                callback?.Invoke(null);
            });

    /// <summary>
    /// The cached copy is handed over inside the start step, before any request. With a
    /// <paramref name="downloadedIds"/> set, an id already downloaded in this run is not asked for again.
    /// With <paramref name="noneIsNormal"/> a "not found" is no fault (most players never choose a picture).
    /// </summary>
    private static IEnumerator Picture(string path, string fileName, Func<WebClientState, HashSet<int>>? downloadedIds,
        int id, Action<byte[]> deliver, Action<WebClientState> fail, bool noneIsNormal = false)
    {
        var state = WebClientState.Current;
        var downloaded = downloadedIds?.Invoke(state);
        var cached = state.Cache.TryRead(fileName);
        if (cached is not null)
            deliver(cached);
        if (downloaded is not null && downloaded.Contains(id))
            yield break;

        var exchange = WebTransport.GetAsync(UrlFor(state, path));
        yield return Wait.ForTask(exchange);
        var reply = ReplyOf(exchange);
        if (!reply.Succeeded)
        {
            if (noneIsNormal && reply.Status == 404)
                state.Log.Debug($"No picture at {path}.");
            else
                state.Log.Warning($"Web request {path} failed: {reply.Error}");
            fail(state);
            yield break;
        }
        // Only a picture that reached the disk counts as downloaded; otherwise the next call fetches it again.
        var cachedNow = state.Cache.TryWrite(fileName, reply.Body);
        deliver(reply.Body);
        if (cachedNow)
            downloaded?.Add(id);
    }

    private static Task<(AudioClip?, string?)> DownloadClipAsync(Uri url, string name) =>
        Task.Run(async () =>
        {
            var reply = await WebTransport.GetAsync(url);
            if (!reply.Succeeded)
                return ((AudioClip?)null, reply.Error);
            // Decoding a clip takes milliseconds; doing it here keeps the frame loop smooth.
            return AudioDecoder.TryDecodeMp3(reply.Body, out var clip, name)
                ? (clip, null)
                : ((AudioClip?)null, (string?)"the answer is not MP3 audio");
        });

}
