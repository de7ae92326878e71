/*
 * Tests the account endpoints over HTTP, checking both the result code of each answer and what the
 * account store holds afterwards. xUnit builds a new instance for each test case, so
 * InitializeAsync starts a backend and signs up one owner before each case, and DisposeAsync ends
 * it. Cases therefore share no state and may change the account freely. Tests that need a
 * signed-in caller go through Send, which adds the owner's id and token; those about bad
 * credentials or bad bodies build the request themselves.
 */
using System.Text;
using System.Text.Json;
using Novira.Backend.Storage;

namespace Novira.Backend.Tests;

public sealed class AccountApiTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body, so tests never see the
    /// null.
    /// </summary>
    private TestBackend _server = null!;
    private int _userId;
    private string _token = "";

    public async Task InitializeAsync()
    {
        _server = await TestBackend.StartAsync();
        (_userId, _token) = await _server.SignUpAsync("09121234567", "owner", "صاحب");
        // Coins to spend and a league prize to collect give the purchase and reward endpoints
        // something to change, so a request wrongly let through would show in the stored account.
        _server.Context.Accounts.AddCoins(_userId, 10_000);
        _server.Context.Database.Write(s => s.Execute(
            "UPDATE accounts SET league_prize_place = 1, last_match_prize = 50 WHERE id = @id;", ("@id", _userId)));
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Every endpoint that takes "user_id" and "token", with otherwise valid fields.</summary>
    public static TheoryData<string, string[]> Authenticated => new()
    {
        { "/api/setnickname", ["nickname", "دزد"] },
        { "/api/setchatstate", ["enabled", "False"] },
        { "/api/setchatnotification", ["enabled", "False"] },
        { "/api/setgamenotification", ["enabled", "False"] },
        { "/api/videorewards", ["region", "0", "optional_coins", "0"] },
        { "/api/leaguerewards", [] },
        { "/api/buyunlimitedgames", [] },
        { "/api/buyunlimitedchat", [] },
    };

    [Theory]
    [MemberData(nameof(Authenticated))]
    public async Task WrongTokenOrUser_IsRefusedAndChangesNothing(string path, string[] extra)
    {
        var before = _server.Context.Accounts.Get(_userId)!;
        // These fields are valid, which leaves the credentials as the only ground for refusal.
        var fields = Pairs(extra);

        // Six kinds of bad credentials: the token with one character added, an empty token, the
        // next user id with this owner's token, an id that is not a number, no id, and no token.
        // Each must answer NotSignedIn, so a missing or garbled credential counts as a failed
        // sign-in and not as an invalid request.
        foreach (var credentials in new[]
        {
            new[] { ("user_id", _userId.ToString()), ("token", _token + "0") },
            [("user_id", _userId.ToString()), ("token", "")],
            [("user_id", (_userId + 1).ToString()), ("token", _token)],
            [("user_id", "abc"), ("token", _token)],
            [("token", _token)],
            [("user_id", _userId.ToString())],
        })
        {
            var answer = await _server.PostAsync(path, [.. credentials, .. fields]);
            Assert.Equal((int)Web.ResultCode.NotSignedIn, answer.Code());
        }

        // Compared once after all six requests, so a change made by any one of them shows here,
        // provided Account's equality covers the field.
        Assert.Equal(before, _server.Context.Accounts.Get(_userId));
    }

    /// <summary>
    /// The picture is a proper image, so only the token can cause the refusal. The account starts
    /// without a picture, and a null avatar afterwards shows that nothing was stored.
    /// </summary>
    [Fact]
    public async Task UploadAvatar_WithWrongToken_KeepsTheOldPicture()
    {
        var answer = await _server.PostWithAvatarAsync("/api/uploadavatar", ImageFixtures.Striped(64, 64),
            ("user_id", _userId.ToString()), ("token", "wrong"));

        Assert.Equal((int)Web.ResultCode.NotSignedIn, answer.Code());
        Assert.Null(_server.Context.Accounts.GetAvatar(_userId));
    }

    [Fact]
    public async Task UploadAvatar_ReplacesThePictureOnlyWithADecodableImage()
    {
        var good = await _server.PostWithAvatarAsync("/api/uploadavatar", ImageFixtures.Striped(300, 300),
            ("user_id", _userId.ToString()), ("token", _token));
        // Read between the uploads, so the last assert compares the picture after the good upload
        // with the one left after both failures.
        var stored = _server.Context.Accounts.GetAvatar(_userId);
        // The bytes open with a GIF signature but hold no image, so looking at the signature alone
        // would accept them.
        var bad = await _server.PostWithAvatarAsync("/api/uploadavatar", "GIF89a but not really"u8.ToArray(),
            ("user_id", _userId.ToString()), ("token", _token));
        // Sends no file at all, which is an invalid request rather than an invalid image.
        var missing = await _server.PostAsync("/api/uploadavatar", ("user_id", _userId.ToString()), ("token", _token));

        Assert.Equal((0, (int)Web.ResultCode.InvalidImage, (int)Web.ResultCode.InvalidRequest), (good.Code(), bad.Code(), missing.Code()));
        Assert.NotNull(stored);
        Assert.Equal(stored, _server.Context.Accounts.GetAvatar(_userId));
    }

    [Theory]
    [InlineData("/api/setchatstate", nameof(Account.ChatEnabled))]
    [InlineData("/api/setchatnotification", nameof(Account.ChatNotification))]
    [InlineData("/api/setgamenotification", nameof(Account.GameNotification))]
    public async Task Switches_AreStoredPerAccount(string path, string property)
    {
        // Fetches the account anew on each call, so it sees the stored value and not an earlier
        // snapshot. The property name comes from nameof, which keeps the test data in step with a
        // rename.
        bool Read() => (bool)typeof(Account).GetProperty(property)!.GetValue(_server.Context.Accounts.Get(_userId))!;

        // The switch has to start on, or sending False would prove nothing.
        Assert.True(Read());
        Assert.Equal(0, (await Send(path, ("enabled", "False"))).Code());
        Assert.False(Read());
        Assert.Equal(0, (await Send(path, ("enabled", "True"))).Code());
        Assert.True(Read());
        // The switch is on at this point, so reading the unknown word as false would show in the
        // last assert.
        Assert.Equal((int)Web.ResultCode.InvalidRequest, (await Send(path, ("enabled", "yes"))).Code());
        Assert.True(Read());
    }

    /// <summary>
    /// Each case gives the name sent, the expected code and the name stored afterwards. An accepted
    /// name must come back exactly as sent; a refused one leaves the sign-up name in place. The
    /// case "a name of 21 letters!" is itself 21 characters long.
    /// </summary>
    [Theory]
    [InlineData("نام تازه", 0, "نام تازه")]
    [InlineData("", 1, "صاحب")]
    [InlineData("tab\there", 1, "صاحب")]
    [InlineData("a name of 21 letters!", 1, "صاحب")]
    // A zero-width non-joiner inside a Persian word is ordinary spelling; an emoji sequence holds joiners.
    [InlineData("می\u200Cخواهم", 0, "می\u200Cخواهم")]
    [InlineData("تیم 👨\u200D👩\u200D👧", 0, "تیم 👨\u200D👩\u200D👧")]
    // Twenty characters of Persian with its marks fit, however many code units they take.
    [InlineData("مُحَمَّدرَضا مُحَمَّدی ", 0, "مُحَمَّدرَضا مُحَمَّدی ")]
    // Names that show nothing.
    [InlineData("   ", 1, "صاحب")]
    [InlineData("\u200B\u200D\uFEFF", 1, "صاحب")]
    [InlineData("\u200E\u200F", 1, "صاحب")]
    [InlineData("\u3164\u3164", 1, "صاحب")]
    [InlineData("\u2800", 1, "صاحب")]
    [InlineData("\u064E\u064F", 1, "صاحب")]
    // Names that read differently from what they are, or break a line.
    [InlineData("Ali\u202Egnp.exe", 1, "صاحب")]
    [InlineData("\u2067علی\u2069", 1, "صاحب")]
    [InlineData("Ali\u200Bce", 1, "صاحب")]
    [InlineData("two\u2028lines", 1, "صاحب")]
    [InlineData("two\u2029paragraphs", 1, "صاحب")]
    public async Task SetNickname_StoresOnlyValidNames(string nickname, int expected, string stored)
    {
        var answer = await Send("/api/setnickname", ("nickname", nickname));

        Assert.Equal(expected, answer.Code());
        Assert.Equal(stored, _server.Context.Accounts.Get(_userId)!.Nickname);
    }

    /// <summary>Missing or garbled fields on every endpoint: a nonzero code, never an HTTP error.</summary>
    [Theory]
    [InlineData("/api/checkphone")]
    [InlineData("/api/verifyphone")]
    [InlineData("/api/checkusername")]
    [InlineData("/api/registeruser")]
    [InlineData("/api/leaderboard")]
    [InlineData("/api/setnickname")]
    [InlineData("/api/setchatstate")]
    [InlineData("/api/setchatnotification")]
    [InlineData("/api/setgamenotification")]
    [InlineData("/api/videorewards")]
    [InlineData("/api/uploadavatar")]
    public async Task MalformedRequests_AnswerANonzeroCode(string path)
    {
        // Real credentials, so endpoints that check them get past the sign-in and must refuse for
        // the fields still missing.
        var signedIn = new[] { ("user_id", _userId.ToString()), ("token", _token) };

        var empty = await _server.PostAsync(path);
        var onlyCredentials = await _server.PostAsync(path, signedIn);
        // A JSON body where the other requests send form fields.
        var json = await _server.SendAsync(path, new StringContent("{\"user_id\":1}", Encoding.UTF8, "application/json"));
        var duplicated = await _server.PostAsync(path, [.. signedIn, .. signedIn]);

        // Asks only for a nonzero code, because the reason for refusal may differ between
        // endpoints and between the four requests.
        Assert.All(new[] { empty, onlyCredentials, json, duplicated }, answer => Assert.NotEqual(0, answer.Code()));
    }

    /// <summary>
    /// A body declared larger than the limit is refused before it is read. The request is written by hand and
    /// only its first bytes are sent: an HTTP client that keeps writing the whole body races the server's early
    /// answer and its closing of the connection.
    /// </summary>
    [Fact]
    public async Task OversizedBody_IsRefusedWithACodeNotAStackTrace()
    {
        var address = new Uri(_server.Backend.BaseUrl);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        var stream = tcp.GetStream();
        // Just over the limit by 1024 bytes; the declared length alone has to trigger the refusal.
        var declared = LocalBackend.MaxRequestBodyBytes + 1024;
        // "Connection: close" makes the server end the stream after its answer. ReadToEndAsync
        // below relies on that, since it returns only at the end of the stream.
        var head = $"POST /api/checkusername HTTP/1.1\r\nHost: {address.Authority}\r\n" +
            $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {declared}\r\nConnection: close\r\n\r\nusername=";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + new string('x', 4096)));

        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync();
        // Skips the four characters of the blank line and takes all the rest as the body. The JSON
        // parse below therefore needs an answer that is not sent in chunks.
        var body = response[(response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];

        // The refusal travels in the JSON code, while the HTTP status stays 200.
        Assert.StartsWith("HTTP/1.1 200", response, StringComparison.Ordinal);
        Assert.Equal((int)Web.ResultCode.InvalidRequest, JsonDocument.Parse(body).RootElement.Code());
    }

    /// <summary>
    /// Each entry holds a label for the failure message, the content type and the body. The
    /// username is an ordinary "abcd" except in the length case, so the form of the body is what
    /// gets refused. In the field-count case 100 fillers, f0 to f99, come before it, making 101
    /// fields.
    /// </summary>
    public static TheoryData<string, string, string> UnreadableBodies => new()
    {
        { "multipart without a boundary", "multipart/form-data", "username=abcd" },
        { "multipart cut off", "multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"username\"\r\n\r\nabcd" },
        { "a charset the server cannot decode", "application/x-www-form-urlencoded; charset=utf-7", "username=abcd" },
        { "too many fields", "application/x-www-form-urlencoded", string.Join("&", Enumerable.Range(0, 100).Select(i => $"f{i}=1")) + "&username=abcd" },
        { "one field over the length limit", "application/x-www-form-urlencoded", "username=" + new string('a', 70_000) },
    };

    /// <summary>A body the server cannot read is the sender's fault: an invalid request, not a logged server failure.</summary>
    [Theory]
    [MemberData(nameof(UnreadableBodies))]
    public async Task UnreadableBody_IsAnInvalidRequestNotAServerFault(string why, string contentType, string body)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Added without validation so that the header goes out as written, even when it lacks a
        // boundary or names an unsupported charset.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        var answer = await _server.SendAsync("/api/checkusername", content);

        // Uses Assert.True for the sake of its message, which shows the label and the raw answer.
        Assert.True(answer.Code() == (int)Web.ResultCode.InvalidRequest, $"{why}: {answer.GetRawText()}");
        // Matches the word "failed" in the server's console text, so this check is tied to that
        // log wording.
        Assert.DoesNotContain("failed", _server.ConsoleText.ToString());
    }

    /// <summary>
    /// Needs no credentials. The expected league end is a constant, so the test depends on the
    /// backend running at a fixed time.
    /// </summary>
    [Fact]
    public async Task GetOptions_AnswersEveryClientKeyAndTheLeagueEnd()
    {
        var answer = await _server.PostAsync("/api/getoptions");

        Assert.Equal(0, answer.Code());
        // ToDictionary throws on a repeated key, so this step also proves that the keys are
        // unique.
        var options = answer.GetProperty("options").EnumerateArray()
            .ToDictionary(o => o.GetProperty("key").GetString()!, o => o.GetProperty("value").GetString()!);
        Assert.Equal("1.4.0", options["live_version"]);
        Assert.Equal("false", options["force_update"]);
        // Expands to 28 keys: six prices and amounts, five plans with two keys each, three league
        // rewards and nine daily rewards. The text must match the server's keys exactly, "forth"
        // included.
        string[] keys =
        [
            "start_game_coins_needed", "bomb_powerup_coins", "correct_answer_powerup_coins", "one_day_unlimited_games_coins",
            "one_day_chat_coins_needed", "video_reward_coins_amount",
            .. new[] { "first", "second", "third", "forth", "fifth" }.SelectMany(p => new[] { $"{p}_plan_coins_amount", $"{p}_plan_price" }),
            "league_first_place_reward", "league_second_place_reward", "league_third_place_reward",
            .. new[] { "first", "second", "third", "forth", "fifth", "tenth", "fifteenth", "twentieth", "thirtieth" }.Select(d => $"daily_reward_{d}_day_coins"),
        ];
        // The lookup throws when a key is absent, so this checks presence as well as an integer
        // value.
        Assert.All(keys, key => Assert.True(int.TryParse(options[key], out _), key));
        // As many distinct ids as options means no two options share an id.
        Assert.Equal(options.Count, answer.GetProperty("options").EnumerateArray().Select(o => o.GetProperty("optionId").GetInt32()).Distinct().Count());
        // 2025-03-17 is a Monday; the league week ends at the next Saturday's midnight in UTC+03:30.
        Assert.Equal(DateTimeOffset.Parse("2025-03-21T20:30:00+00:00").ToUnixTimeSeconds(), answer.GetProperty("league_end_time").GetInt64());
    }

    private Task<System.Text.Json.JsonElement> Send(string path, params (string, string)[] fields) =>
        _server.PostAsync(path, [("user_id", _userId.ToString()), ("token", _token), .. fields]);

    /// <summary>
    /// Turns a flat name, value list into pairs: ["region", "0", "optional_coins", "0"] has length
    /// 4 and gives ("region", "0") and ("optional_coins", "0"). An empty list gives no pairs. The
    /// flat form keeps the theory data to plain string arrays.
    /// </summary>
    private static (string, string)[] Pairs(string[] flat) =>
        Enumerable.Range(0, flat.Length / 2).Select(i => (flat[2 * i], flat[2 * i + 1])).ToArray();
}
