/*
 * Drives the client's web requests against a real back end and checks both what the client reads
 * and what the server stored. Each test gets its own instance, and so its own data folder, back
 * end and client, set up in InitializeAsync and torn down in DisposeAsync. A request coroutine
 * runs to its end on the fault client, its answer is read from the static slot of its model, and
 * the account store is then read directly to confirm the change. Seed creates players without
 * going through sign-up, and LastSmsCode takes verification codes from the log the back end
 * writes.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Assets.Scripts.Network.WebRequestModels;
using Network;
using Network.WebRequestModels;
using Novira.Backend;
using Novira.Backend.Storage;
using Novira.Engine.Media;

namespace Novira.Client.Tests;

/// <summary>The web client's own code against the real back end, in-process on loopback.</summary>
public sealed class WebBackendTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID keeps every test's data apart, so accounts left by one run can't change the counts
    /// or the ranking in another.
    /// </summary>
    private readonly string _backendFolder = Path.Combine(Path.GetTempPath(), "novira-web-backend-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync has finished, so field initialisers and the constructor must not
    /// touch it.
    /// </summary>
    private LocalBackend _backend = null!;

    // Made here rather than once the back end runs: the host made in the test's own flow is the current one
    // for the answer slots the test reads between its frames.
    private readonly FaultClient _client = new(baseAddress: null);

    /// <summary>
    /// The back end has to be running before the client can be pointed at it: port 0 leaves the
    /// choice of a free port to the system, so the address is known only after the start.
    /// </summary>
    public async Task InitializeAsync()
    {
        _backend = await LocalBackend.StartAsync(new LocalBackendOptions
        {
            DataDir = _backendFolder,
            HttpPort = 0,
            UdpPort = 0,
            ContentDir = ContentFolder(),
            Console = TextWriter.Null,
            Services = [],
        });
        _client.PointAt(_backend.BaseUrl);
    }

    /// <summary>
    /// The client goes first so that nothing is still talking to the back end when it stops, and
    /// the folder goes last because the back end's data and sms.log live in it.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _backend.DisposeAsync();
        Directory.Delete(_backendFolder, recursive: true);
    }

    private AccountStore Accounts => _backend.Context.Accounts;

    /// <summary>Runs one form request to its end and gives its callback's value.</summary>
    private bool Run(Func<WebRequestManager.WorkCompletedCallBack, System.Collections.IEnumerator> request)
    {
        // Nullable, to tell a callback that never ran from one that ran with false; the first
        // fails here instead of passing for a refusal.
        bool? result = null;
        _client.Run(request(r => result = r));
        Assert.NotNull(result);
        return result.Value;
    }

    [Fact]
    public void TheOptionsCarryEveryKeyTheScreensRead()
    {
        Assert.True(Run(WebRequestManager.SendGetOptionsRequest));

        var options = GetOptionsModel.Get()!;
        Assert.Equal(0, options.result_code);
        // Reflection collects the public static fields of OptionKeys, so a key added there is
        // checked without touching this test. The cast means that each such field must hold a
        // string.
        var keys = typeof(OptionKeys).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!);
        Assert.All(keys, key => Assert.NotNull(options.ValueOf(key)));
        Assert.NotNull(options.IntValueOf(OptionKeys.BombPowerupCoins));
        Assert.True(options.league_end_time > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    /// <summary>
    /// The token from the phone check has to be carried through verification and registration.
    /// Verification answers with user id 0 while the phone has no account, and with the account's
    /// own id once it has one.
    /// </summary>
    [Fact]
    public void ANewPlayerSignsUpByPhoneAndSignsInAgain()
    {
        const string phone = "09121234567";
        var avatar = ImageCodec.EncodePng(new RgbaImage(40, 30));

        Assert.True(Run(cb => WebRequestManager.SendCheckPhoneNumberRequest(phone, cb)));
        var signUp = CheckPhoneNumberModel.Get()!;
        Assert.Equal(0, signUp.result_code);
        var code = LastSmsCode(phone);

        // Picks a code sure to be wrong: 0000, or 1111 if the real one happens to be 0000. The
        // callback is still true because the exchange worked; the refusal shows only as result
        // code 5.
        Assert.True(Run(cb => WebRequestManager.SendVerifyPhoneRequest(phone, signUp.token, code == "0000" ? "1111" : "0000", cb)));
        Assert.Equal(5, VerifyPhoneModel.Get()!.result_code);
        // The slot still holds the first phone check's answer, so this also shows that one wrong
        // try doesn't use up the token or the code.
        Assert.True(Run(cb => WebRequestManager.SendVerifyPhoneRequest(phone, CheckPhoneNumberModel.Get()!.token, code, cb)));
        Assert.Equal((0, 0), (VerifyPhoneModel.Get()!.result_code, VerifyPhoneModel.Get()!.user.user_id));

        Assert.True(Run(cb => WebRequestManager.SendCheckUsernameRequest("nima_77", cb)));
        Assert.True(CheckUsernameModel.Get()!.username_availability);
        Assert.True(Run(cb => WebRequestManager.SendRegisterUserRequest(phone, signUp.token, "نیما ‌جان", "nima_77", avatar, cb)));
        var registered = RegisterUserModel.Get()!;
        Assert.Equal(0, registered.result_code);
        Assert.NotEqual("", registered.user.token);
        var account = Accounts.Get(registered.user.user_id)!;
        Assert.Equal(("نیما ‌جان", "nima_77", true), (account.Nickname, account.Username, account.HasAvatar));
        Assert.NotNull(Accounts.Authenticate(account.Id, registered.user.token));

        Assert.True(Run(cb => WebRequestManager.SendCheckUsernameRequest("nima_77", cb)));
        Assert.False(CheckUsernameModel.Get()!.username_availability);

        Assert.True(Run(cb => WebRequestManager.SendCheckPhoneNumberRequest(phone, cb)));
        // Sends the code of the second phone check, which is why LastSmsCode must take the newest
        // line for this number.
        Assert.True(Run(cb => WebRequestManager.SendVerifyPhoneRequest(phone, CheckPhoneNumberModel.Get()!.token, LastSmsCode(phone), cb)));
        var again = VerifyPhoneModel.Get()!.user;
        Assert.Equal(account.Id, again.user_id);
        Assert.NotNull(Accounts.Authenticate(account.Id, again.token));
    }

    [Fact]
    public void LeaderboardPagesFollowEachOtherWithoutGapsOrOverlap()
    {
        // Integer division puts players in ties of three: indexes 33, 34 and 35 all get 500 - 11 =
        // 489 cups. The ids are listed in creation order, so the test also fixes that tied players
        // rank by creation.
        var ids = Enumerable.Range(0, 45).Select(i => Seed($"p{i:00}", cups: 500 - i / 3)).ToList();
        var asking = ids[33];
        var pageSize = _backend.Context.Settings.LeaderboardPageSize;
        var rows = new List<Score>();

        // Stops once the pages cover all 45 players, and the last page may be short: a page size
        // of 20 would give 20, 20 and 5 rows.
        for (var page = 0; page * pageSize < ids.Count; page++)
        {
            var number = page;
            Assert.True(Run(cb => WebRequestManager.SendLeaderboardRequest(asking, 0, number, cb)));
            var board = LeaderboardModel.Get()!;
            Assert.Equal(Math.Min(pageSize, ids.Count - page * pageSize), board.scores.Count);
            // The asking player's own zero-based rank and score come with every page, even those
            // that don't contain the player.
            Assert.Equal((33, 500 - 11), (board.self_index, board.self_score));
            rows.AddRange(board.scores);
        }

        // Comparing the joined pages with the full list in order catches a missing, repeated or
        // misplaced player at a page border.
        Assert.Equal(ids, rows.Select(r => r.user_id));
        Assert.Equal("p00", rows[0].nickname);
    }

    [Fact]
    public void TheSettingsSwitchesAndTheNicknameReachTheAccount()
    {
        var id = Seed("sara", cups: 0);
        var token = Accounts.IssueToken(id);

        // No callback is passed here, so success can be judged only from the account and from the
        // answer slots.
        _client.Run(WebRequestManager.SendSetChatStateRequest(id, token, false, null));
        _client.Run(WebRequestManager.SendSetChatNotificationRequest(id, token, false, null));
        _client.Run(WebRequestManager.SendSetGameNotificationRequest(id, token, true, null));
        _client.Run(WebRequestManager.SendSetNicknameRequest(id, token, "سارا ۲", null));

        var account = Accounts.Get(id)!;
        Assert.Equal((false, false, true, "سارا ۲"), (account.ChatEnabled, account.ChatNotification, account.GameNotification, account.Nickname));
        Assert.Equal(0, SetChatStateModel.Get()!.result_code);
        Assert.Equal(0, SetChatNotificationModel.Get()!.result_code);
        Assert.Equal(0, SetGameNotificationModel.Get()!.result_code);
        Assert.Equal(0, SetNicknameModel.Get()!.result_code);
    }

    [Fact]
    public void ARefusedPurchaseStillCallsBackTrueWithItsResultCode()
    {
        var id = Seed("poor", cups: 0);
        var token = Accounts.IssueToken(id);

        // The purchase has to come before the video reward, which leaves the account with coins.
        Assert.True(Run(cb => WebRequestManager.SendBuyUnlimitedGamesRequest(id, token, cb)));
        Assert.NotEqual(0, BuyUnlimitedGamesModel.Get()!.result_code);
        Assert.True(Run(cb => WebRequestManager.SendVideoRewardsRequest(id, 0, 0, token, cb)));
        Assert.Equal(0, VideoRewardsModel.Get()!.result_code);
        Assert.True(Accounts.Get(id)!.Coins > 0);
    }

    [Fact]
    public void AnUploadedAvatarIsServedAsTheUsersPicture()
    {
        var id = Seed("avatar", cups: 0);
        var token = Accounts.IssueToken(id);

        // The picture goes up as 64 by 48 and comes back as 256 by 256, so the served file is a
        // rescaled one and can't be compared with the uploaded bytes.
        Assert.True(Run(cb => WebRequestManager.SendUploadAvatarRequest(id, token, ImageCodec.EncodePng(new RgbaImage(64, 48)), cb)));
        byte[]? picture = null;
        _client.Run(WebRequestManager.SendGetProfilePictureRequest(id, bytes => picture = bytes));

        Assert.NotNull(picture);
        var image = ImageCodec.Decode(picture);
        Assert.Equal((256, 256), (image.Width, image.Height));
        // The picture request also leaves the received bytes in the client's cache under the
        // user's id.
        Assert.Equal(picture, File.ReadAllBytes(_client.CachePath($"user_{id}.png")));
    }

    public static TheoryData<string, string> CataloguePictures => new()
    {
        { "singer", "images/singer_1.png" },
        { "album", "images/album_1.png" },
        { "genre", "images/genre_1.png" },
        { "decade", "images/decade_1.png" },
        { "top", "images/top_1.png" },
        { "music", "images/music_1.png" },
        { "shop banner", "images/shopbanner.png" },
        { "league banner", "images/leaguebanner.png" },
    };

    [Theory]
    [MemberData(nameof(CataloguePictures))]
    public void CataloguePicturesArriveAsServed(string kind, string file)
    {
        byte[]? received = null;
        // Keeps the bytes only if index 6 comes back with them; any other index leaves null and
        // fails the final comparison.
        WebRequestManager.ChoicesImageWorkCompletedCallBack choice = (bytes, index) => received = index == 6 ? bytes : null;
        WebRequestManager.ImageWorkCompletedCallBack banner = bytes => received = bytes;
        _client.Run(kind switch
        {
            "singer" => WebRequestManager.SendGetSingerPictureRequest(1, 6, choice),
            "album" => WebRequestManager.SendGetAlbumPictureRequest(1, 6, choice),
            "genre" => WebRequestManager.SendGetGenrePictureRequest(1, 6, choice),
            "decade" => WebRequestManager.SendGetDecadePictureRequest(1, 6, choice),
            "top" => WebRequestManager.SendGetTopPictureRequest(1, 6, choice),
            "music" => WebRequestManager.SendGetMusicPictureRequest(1, 6, choice),
            "shop banner" => WebRequestManager.SendGetShopBannerPictureRequest(banner),
            _ => WebRequestManager.SendGetLeagueBannerPictureRequest(banner),
        });

        // The back end was started with this same content folder, so equal bytes mean that the
        // picture was neither re-encoded nor swapped for another.
        Assert.Equal(File.ReadAllBytes(Path.Combine(ContentFolder(), file)), received);
    }

    [Fact]
    public void MusicClipsAreDecodedToTheirCatalogueLengthAndUnknownOnesFail()
    {
        var calls = new List<(double? Seconds, int MusicId, int Index)>();
        void OnClip(AudioClip? clip, int musicId, int index) => calls.Add((clip?.Duration, musicId, index));

        _client.Run(WebRequestManager.SendDownloadMusicRequest(1, 3, OnClip));
        _client.Run(WebRequestManager.SendDownloadMusicRequest(100_000, 4, OnClip));

        Assert.Equal(2, calls.Count);
        Assert.Equal((1, 3), (calls[0].MusicId, calls[0].Index));
        // A range, because the decoded length needn't match the catalogue's to the sample.
        Assert.InRange(calls[0].Seconds!.Value, 11.9, 12.2);
        // A failed download still calls back, but with no clip and -1 for both numbers, so the
        // caller can't tell from them which request failed.
        Assert.Equal((null, -1, -1), calls[1]);
    }

    /// <summary>
    /// Builds an 11-digit phone number from the current account count, for example 09000000007 when
    /// seven accounts exist, so each seeded player gets a different one.
    /// </summary>
    private int Seed(string nickname, int cups)
    {
        var suffix = Accounts.Count().ToString("D9");
        var (account, _) = Accounts.Create("09" + suffix, "u_" + nickname, nickname, 0, null, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Accounts.AddCups(account.Id, cups);
        return account.Id;
    }

    /// <summary>
    /// Takes the third word of the newest line for this phone, so "SMS 09121234567 4821" gives
    /// 4821. Last throws if nothing was sent to the number.
    /// </summary>
    private string LastSmsCode(string phone) =>
        File.ReadAllLines(Path.Combine(_backendFolder, "sms.log")).Last(l => l.StartsWith($"SMS {phone} ", StringComparison.Ordinal)).Split(' ')[2];

    /// <summary>
    /// The compiler fills in this source file's path, and the content folder is found two levels
    /// above its directory, so the tests need the source tree in place when they run.
    /// </summary>
    private static string ContentFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "assets", "content"));
}
