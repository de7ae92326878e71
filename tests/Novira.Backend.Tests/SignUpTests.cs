/*
 * Checks phone sign-up and sign-in against a real back end over HTTP, from asking for a code to
 * holding an account token. The path is checkphone, which sends a code and answers with a sign-up
 * token, then verifyphone with both, then registeruser with the verified token. A number that
 * already has an account is signed in at verifyphone and needs no registration. Tests read the
 * code back from the SMS log and move a manual clock instead of waiting. Result code 0 means
 * success. Private helpers at the end wrap the steps that several tests share.
 */
using Novira.Backend.Storage;
using SkiaSharp;

namespace Novira.Backend.Tests;

/// <summary>
/// xUnit builds a new instance for each test and each theory row and awaits InitializeAsync first,
/// so accounts, limits and clock changes do not leak from one test to the next.
/// </summary>
public sealed class SignUpTests : IAsyncLifetime
{
    private const string Phone = "09121234567";
    private TestBackend _server = null!;

    public async Task InitializeAsync() => _server = await TestBackend.StartAsync();

    /// <summary>
    /// Stops the server before its temporary folder is deleted. The await also turns the ValueTask
    /// of TestBackend into the Task that IAsyncLifetime asks for.
    /// </summary>
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task WholeSignUp_NewNumberRegistersThenSignsInAgainAsTheSameAccount()
    {
        var check = await _server.PostAsync("/api/checkphone", ("phone_number", Phone));
        Assert.Equal(0, check.Code());
        var signUpToken = check.GetProperty("token").GetString()!;
        var code = _server.LastCodeFor(Phone);
        Assert.Matches("^[0-9]{4}$", code);
        Assert.Contains($"SMS {Phone} {code}", _server.ConsoleText.ToString());
        // The code may travel by SMS only. If the answer carried it, a caller could verify a
        // number without holding the phone.
        Assert.DoesNotContain(code, check.GetRawText());

        // One wrong code costs a try but not the token: the same token still verifies with the
        // right code just below.
        var wrong = await _server.PostAsync("/api/verifyphone", ("phone_number", Phone), ("token", signUpToken), ("verification_code", OtherCode(code)));
        Assert.Equal(5, wrong.Code());

        var verified = await _server.PostAsync("/api/verifyphone", ("phone_number", Phone), ("token", signUpToken), ("verification_code", code));
        Assert.Equal(0, verified.Code());
        // User id 0 tells the client that this number has no account yet and must register. For a
        // known number the same field holds the account id, as the sign-in further down shows.
        Assert.Equal(0, verified.GetProperty("user").GetProperty("user_id").GetInt32());

        var free = await _server.PostAsync("/api/checkusername", ("username", "Dariush_7"));
        Assert.True(free.GetProperty("username_availability").GetBoolean());

        var registered = await _server.PostAsync("/api/registeruser",
            ("phone_number", Phone), ("token", signUpToken), ("nickname", "داریوش"), ("username", "Dariush_7"));
        Assert.Equal(0, registered.Code());
        var user = registered.GetProperty("user");
        var userId = user.GetProperty("user_id").GetInt32();
        var firstToken = user.GetProperty("token").GetString()!;
        Assert.True(userId > 0);
        Assert.False(user.GetProperty("suspended").GetBoolean());
        var account = _server.Context.Accounts.Get(userId)!;
        Assert.Equal(("داریوش", "Dariush_7", _server.Context.Settings.NewAccountCoins), (account.Nickname, account.Username, account.Coins));

        // Differs from the registered name only in case. The request itself succeeds with code 0;
        // that the name is taken shows in the availability flag alone.
        var taken = await _server.PostAsync("/api/checkusername", ("username", "dariush_7"));
        Assert.Equal(0, taken.Code());
        Assert.False(taken.GetProperty("username_availability").GetBoolean());

        // The sign-up token is used up by the registration.
        var reused = await _server.PostAsync("/api/registeruser",
            ("phone_number", Phone), ("token", signUpToken), ("nickname", "x"), ("username", "Another1"));
        // The second attempt uses a fresh username, so the refusal cannot come from a taken name.
        Assert.NotEqual(0, reused.Code());

        // From here the number is known, so the same two calls sign in instead of leading to a
        // registration.
        var again = await _server.PostAsync("/api/checkphone", ("phone_number", Phone));
        var againToken = again.GetProperty("token").GetString()!;
        Assert.NotEqual(signUpToken, againToken);
        var signIn = await _server.PostAsync("/api/verifyphone",
            ("phone_number", Phone), ("token", againToken), ("verification_code", _server.LastCodeFor(Phone)));
        Assert.Equal(0, signIn.Code());
        Assert.Equal(userId, signIn.GetProperty("user").GetProperty("user_id").GetInt32());
        var newToken = signIn.GetProperty("user").GetProperty("token").GetString()!;
        // Signing in issues a new account token and ends the old one, so an account has one
        // working session. The count then shows that no second account was made.
        Assert.NotNull(_server.Context.Accounts.Authenticate(userId, newToken));
        Assert.Null(_server.Context.Accounts.Authenticate(userId, firstToken));
        Assert.Equal(1, _server.Context.Accounts.Count());
    }

    /// <summary>
    /// The centre square of a 600 by 200 picture spans x 200 to 400, and is scaled from 200 to 256
    /// pixels a side. The upload is a JPEG labelled image/png, so the PNG signature in the result
    /// shows that the picture was encoded anew.
    /// </summary>
    [Fact]
    public async Task Register_WithAvatar_StoresTheCentreSquareAs256PixelPng()
    {
        var signUpToken = await VerifiedTokenAsync(Phone);

        var registered = await _server.PostWithAvatarAsync("/api/registeruser", ImageFixtures.Striped(600, 200, SKEncodedImageFormat.Jpeg),
            ("phone_number", Phone), ("token", signUpToken), ("nickname", "مینا"), ("username", "mina"));

        Assert.Equal(0, registered.Code());
        var userId = registered.GetProperty("user").GetProperty("user_id").GetInt32();
        var bytes = await _server.Http.GetByteArrayAsync($"/api/userimage/{userId}");
        using var avatar = SKBitmap.Decode(bytes);
        Assert.Equal((256, 256), (avatar.Width, avatar.Height));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // Samples two pixels inside each edge, where a crop shifted to either side would let
        // another stripe in. The bounds are loose because JPEG loss and scaling change colours
        // slightly.
        var left = avatar.GetPixel(2, 128);
        var right = avatar.GetPixel(253, 128);
        Assert.True(left.Green > 200 && left.Red < 60, $"left edge {left}");
        Assert.True(right.Green > 200 && right.Blue < 60, $"right edge {right}");
    }

    /// <summary>
    /// The first item of each row is only the message shown when its assertion fails. The last
    /// picture is 7000 by 7000, which makes the 49 million pixels.
    /// </summary>
    public static TheoryData<string, byte[]> BadAvatars => new()
    {
        { "not a picture", "plain text, not an image"u8.ToArray() },
        { "empty", [] },
        { "2 MB or more", Enumerable.Repeat((byte)1, 2 * 1024 * 1024).ToArray() },
        { "a few kilobytes that decode to 49 million pixels", ImageFixtures.HugeBlankPng(7000) },
    };

    [Theory]
    [MemberData(nameof(BadAvatars))]
    public async Task Register_WithBadAvatar_IsRefusedAndCreatesNothing(string why, byte[] avatar)
    {
        // The token is verified and the text fields are valid, which leaves the picture as the
        // reason for the refusal. An account count of zero shows that nothing was stored before
        // the picture was rejected.
        var signUpToken = await VerifiedTokenAsync(Phone);

        var answer = await _server.PostWithAvatarAsync("/api/registeruser", avatar,
            ("phone_number", Phone), ("token", signUpToken), ("nickname", "n"), ("username", "user1"));

        Assert.True(answer.Code() != 0, why);
        Assert.Equal(0, _server.Context.Accounts.Count());
    }

    /// <summary>The pixel count is checked before decoding: a small file must not make the server allocate hundreds of MB.</summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(2896, true)]
    [InlineData(6000, false)]
    [InlineData(20000, false)]
    public void Avatar_IsRefusedBeforeDecodingWhenItHasTooManyPixels(int side, bool accepted)
    {
        // The sides give 90,000, 8,386,816, 36 million and 400 million pixels, so the bound for a
        // PNG lies between the second and the third. At four bytes a pixel the largest would take
        // 1.6 GB once decoded.
        var png = ImageFixtures.HugeBlankPng(side);

        // ToPng is called directly, without the server, and answers null for a refused picture.
        Assert.Equal(accepted, Web.AvatarImage.ToPng(png, 2 * 1024 * 1024) is not null);
    }

    /// <summary>A photo larger than the pixel bound is decoded at a fraction of its size, never whole.</summary>
    [Fact]
    public void Avatar_FromAPhotoAboveThePixelBound_IsDecodedDownscaled()
    {
        // This makes 10,080,000 pixels. JPEG can be decoded straight to a smaller size, so a large
        // photo can be accepted where a PNG of too many pixels is refused.
        var photo = ImageFixtures.Striped(4200, 2400, SKEncodedImageFormat.Jpeg);

        using var avatar = SKBitmap.Decode(Web.AvatarImage.ToPng(photo, 2 * 1024 * 1024));

        Assert.Equal((256, 256), (avatar.Width, avatar.Height));
        Assert.True(avatar.GetPixel(128, 128).Green > 200);
    }

    /// <summary>
    /// Both the token and the picture are bad, so the result code tells which was checked first.
    /// Looking at the token first spares the server from decoding pictures for callers who have not
    /// verified a number.
    /// </summary>
    [Fact]
    public async Task Register_WithoutAVerifiedToken_IsRefusedBeforeThePictureIsLookedAt()
    {
        var answer = await _server.PostWithAvatarAsync("/api/registeruser", "not a picture at all"u8.ToArray(),
            ("phone_number", Phone), ("token", "never-issued"), ("nickname", "n"), ("username", "user1"));

        Assert.Equal((int)Web.ResultCode.SignUpExpired, answer.Code());
    }

    /// <summary>A sign-in uses its code up: sending the same answer again neither signs in again nor signs the first session out.</summary>
    [Fact]
    public async Task VerifyPhone_ReplayedForAnExistingAccount_IsRefusedAndKeepsTheFirstSession()
    {
        // The account must exist beforehand: only then does verifyphone sign in and use the token
        // up. For a new number the token has to live on until registeruser.
        var (userId, _) = await _server.SignUpAsync(Phone, "replayed");
        var signUpToken = (await _server.PostAsync("/api/checkphone", ("phone_number", Phone))).GetProperty("token").GetString()!;
        var answer = new[] { ("phone_number", Phone), ("token", signUpToken), ("verification_code", _server.LastCodeFor(Phone)) };

        var first = await _server.PostAsync("/api/verifyphone", answer);
        var replayed = await _server.PostAsync("/api/verifyphone", answer);

        Assert.Equal((0, (int)Web.ResultCode.SignUpExpired), (first.Code(), replayed.Code()));
        var session = first.GetProperty("user").GetProperty("token").GetString();
        // A replay that issued another token would have replaced this one, and Authenticate would
        // return null.
        Assert.NotNull(_server.Context.Accounts.Authenticate(userId, session));
    }

    /// <summary>Codes for ever new numbers from one address, or from everyone at once, run out within the hour.</summary>
    [Theory]
    [InlineData(3, 1000)]
    [InlineData(1000, 3)]
    public async Task CheckPhone_LimitsCodesPerSourceAddressAndInAll(int perSource, int total)
    {
        // One limit is 3 and the other far out of reach in each row, so each is tested alone. All
        // requests come from one address, and each uses a new number so that the limit per number
        // plays no part.
        _server.Context.Settings.SignUpCodesPerSourcePerHour = perSource;
        _server.Context.Settings.SignUpCodesPerHourTotal = total;

        var codes = new List<int>();
        for (var i = 0; i < 4; i++)
            codes.Add((await _server.PostAsync("/api/checkphone", ("phone_number", $"0912000000{i}"))).Code());
        // Moves the earlier requests, all made at the same clock time, out of the one-hour window.
        _server.Clock.Advance(TimeSpan.FromMinutes(61));
        codes.Add((await _server.PostAsync("/api/checkphone", ("phone_number", "09120000009"))).Code());

        Assert.Equal([0, 0, 0, 13, 0], codes);
        // Three codes before the refusal and one after the wait make four lines; the refused
        // request wrote none.
        Assert.Equal(4, File.ReadAllLines(Path.Combine(_server.DataDir, "sms.log")).Length);
    }

    /// <summary>
    /// The rows are empty, one digit short, one too long, wrongly prefixed, ending in a letter, in
    /// Persian digits, and in international form. Persian digits are refused here although
    /// verifyphone accepts them in a code.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0912123456")]
    [InlineData("091212345678")]
    [InlineData("08121234567")]
    [InlineData("0912123456a")]
    [InlineData("۰۹۱۲۱۲۳۴۵۶۷")]
    [InlineData("+989121234567")]
    public async Task CheckPhone_RefusesAnythingButZeroNineAndNineDigits(string phone)
    {
        var answer = await _server.PostAsync("/api/checkphone", ("phone_number", phone));

        Assert.NotEqual(0, answer.Code());
        // The data folder is new, so a missing log shows that no SMS was sent at all.
        Assert.False(File.Exists(Path.Combine(_server.DataDir, "sms.log")));
    }

    [Fact]
    public async Task Verify_StopsAcceptingCodesAfterTooManyWrongOnes()
    {
        var token = (await _server.PostAsync("/api/checkphone", ("phone_number", Phone))).GetProperty("token").GetString()!;
        var code = _server.LastCodeFor(Phone);
        // Read from the settings so that the test keeps fitting when the limit is changed.
        var max = _server.Context.Settings.SignUpMaxWrongCodes;

        var codes = new List<int>();
        for (var i = 0; i < max; i++)
            codes.Add((await Verify(Phone, token, OtherCode(code))).Code());

        // Every allowed try that is wrong says so; after them even the right code is refused.
        Assert.Equal([.. Enumerable.Repeat(5, max)], codes);
        // Code 6 differs from the 5 of a wrong code, so the client can tell that more tries on
        // this token are useless.
        Assert.Equal(6, (await Verify(Phone, token, code)).Code());
    }

    [Fact]
    public async Task CheckPhone_RefusesMoreCodesThanTheHourlyLimitThenAllowsThemAgain()
    {
        var limit = _server.Context.Settings.SignUpCodesPerHour;
        // Requests go out at minutes 0, 1, 2 and so on, which leaves the clock at minute limit
        // when the loop ends.
        for (var i = 0; i < limit; i++)
        {
            Assert.Equal(0, (await _server.PostAsync("/api/checkphone", ("phone_number", Phone))).Code());
            _server.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        var codeBefore = _server.LastCodeFor(Phone);

        var refused = await _server.PostAsync("/api/checkphone", ("phone_number", Phone));
        Assert.Equal(13, refused.Code());
        Assert.Equal(codeBefore, _server.LastCodeFor(Phone)); // no SMS went out
        // Another number from the same address still gets a code, so the refusal above belongs to
        // the number and not to the address.
        Assert.Equal(0, (await _server.PostAsync("/api/checkphone", ("phone_number", "09350000000"))).Code());

        // The clock now stands at limit + 52 minutes; with a limit of 10 that is 62. A much
        // smaller limit would need a longer step here to pass the hour.
        _server.Clock.Advance(TimeSpan.FromMinutes(52)); // the first request is now over an hour old
        Assert.Equal(0, (await _server.PostAsync("/api/checkphone", ("phone_number", Phone))).Code());
    }

    [Fact]
    public async Task Verify_RefusesExpiredTokensAndTokensOfAnotherPhone()
    {
        var token = (await _server.PostAsync("/api/checkphone", ("phone_number", Phone))).GetProperty("token").GetString()!;
        var code = _server.LastCodeFor(Phone);

        // The token and code are a valid pair, but for another number. The answer is the same 7 as
        // for an unknown token, so it does not reveal that the token exists.
        Assert.Equal(7, (await Verify("09120000000", token, code)).Code());
        Assert.Equal(7, (await Verify(Phone, "not-the-token", code)).Code());
        // The clock has not moved since the token was issued, so this lands one second past its
        // lifetime.
        _server.Clock.Advance(TimeSpan.FromMinutes(_server.Context.Settings.SignUpCodeMinutes) + TimeSpan.FromSeconds(1));
        Assert.Equal(7, (await Verify(Phone, token, code)).Code());
    }

    [Fact]
    public async Task CheckPhone_Again_ReplacesTheEarlierToken()
    {
        var first = (await _server.PostAsync("/api/checkphone", ("phone_number", Phone))).GetProperty("token").GetString()!;
        var firstCode = _server.LastCodeFor(Phone);
        await _server.PostAsync("/api/checkphone", ("phone_number", Phone));

        // Token and code belong together and have not expired; they fail only because a newer
        // request replaced them.
        Assert.Equal(7, (await Verify(Phone, first, firstCode)).Code());
    }

    /// <summary>
    /// Usernames of 2 and 17 characters are refused, as are spaces and Persian letters. A nickname
    /// may have 20 characters but not 21, and the zero-width non-joiner in the last row counts as
    /// one of its 20.
    /// </summary>
    [Theory]
    [InlineData("ab", "نام", (int)Web.ResultCode.InvalidRequest)]
    [InlineData("seventeen_chars_x", "نام", (int)Web.ResultCode.InvalidRequest)]
    [InlineData("bad name", "نام", (int)Web.ResultCode.InvalidRequest)]
    [InlineData("نام‌فارسی", "نام", (int)Web.ResultCode.InvalidRequest)]
    [InlineData("good_name", "", (int)Web.ResultCode.InvalidRequest)]
    [InlineData("good_name", "   ", (int)Web.ResultCode.InvalidRequest)]
    [InlineData("good_name", "twenty-one characters", (int)Web.ResultCode.InvalidRequest)]
    [InlineData("good_name", "line\nbreak", (int)Web.ResultCode.InvalidRequest)]
    [InlineData("TAKEN", "نام", (int)Web.ResultCode.UsernameTaken)]
    [InlineData("good_name", "نام بیست نویسه‌ای من", 0)]
    public async Task Register_ChecksNameRulesAndTakenNames(string username, string nickname, int expected)
    {
        await _server.SignUpAsync("09120000001", "taken");
        var token = await VerifiedTokenAsync(Phone);

        var answer = await _server.PostAsync("/api/registeruser",
            ("phone_number", Phone), ("token", token), ("nickname", nickname), ("username", username));

        Assert.Equal(expected, answer.Code());
        // The account named "taken" is there in every row, so a refusal leaves 1 and a success
        // makes 2.
        Assert.Equal(expected == 0 ? 2 : 1, _server.Context.Accounts.Count());
    }

    [Fact]
    public async Task Register_NeedsAVerifiedTokenForThatPhone()
    {
        // Three ways to lack the right: a token whose code was never entered, a verified token of
        // another number, and no token.
        var unverified = (await _server.PostAsync("/api/checkphone", ("phone_number", Phone))).GetProperty("token").GetString()!;
        var otherPhonesToken = await VerifiedTokenAsync("09129999999");

        foreach (var (phone, token) in new[] { (Phone, unverified), (Phone, otherPhonesToken), (Phone, "") })
        {
            var answer = await _server.PostAsync("/api/registeruser",
                ("phone_number", phone), ("token", token), ("nickname", "n"), ("username", "someone"));
            Assert.NotEqual(0, answer.Code());
        }
        Assert.Equal(0, _server.Context.Accounts.Count());
    }

    [SqliteFact]
    public async Task Secrets_NeverReachTheDatabaseInTheClear()
    {
        var token = (await _server.PostAsync("/api/checkphone", ("phone_number", Phone))).GetProperty("token").GetString()!;
        var code = _server.LastCodeFor(Phone);
        await Verify(Phone, token, code);
        var registered = await _server.PostAsync("/api/registeruser",
            ("phone_number", Phone), ("token", token), ("nickname", "n"), ("username", "secretive"));
        var accountToken = registered.GetProperty("user").GetProperty("token").GetString()!;

        // Recent writes may still sit in the write-ahead log. Without this checkpoint the main
        // file could lack the new rows, and the search below would pass without proving anything.
        _server.Context.Database.Read(s => s.Execute("PRAGMA wal_checkpoint(TRUNCATE);"));
        var file = File.ReadAllBytes(Path.Combine(_server.DataDir, LocalBackend.DatabaseFileName));
        var text = System.Text.Encoding.ASCII.GetString(file);
        Assert.DoesNotContain(accountToken, text);
        Assert.DoesNotContain(token, text);
    }

    [Theory]
    [InlineData("\u06F0\u06F1\u06F2\u06F3\u06F4\u06F5\u06F6\u06F7\u06F8\u06F9")] // Persian keyboard
    [InlineData("\u0660\u0661\u0662\u0663\u0664\u0665\u0666\u0667\u0668\u0669")] // Arabic keyboard
    public async Task VerifyPhone_CodeTypedWithPersianOrArabicDigitsIsTheSameCode(string digits)
    {
        var token = (await _server.PostAsync("/api/checkphone", ("phone_number", Phone))).GetProperty("token").GetString()!;
        // The row lists its digits in order from zero, so a digit's value is its index: a code of
        // 4071 picks the characters at 4, 0, 7 and 1.
        var typed = string.Concat(_server.LastCodeFor(Phone).Select(c => digits[c - '0']));

        var verified = await Verify(Phone, token, typed);

        Assert.Equal(0, verified.Code());
    }

    /// <summary>
    /// Returns the answer without checking it, because many callers expect a refusal.
    /// </summary>
    private Task<System.Text.Json.JsonElement> Verify(string phone, string token, string code) =>
        _server.PostAsync("/api/verifyphone", ("phone_number", phone), ("token", token), ("verification_code", code));

    /// <summary>
    /// Stops just before registration, leaving a token that registeruser accepts. The phone must
    /// not have an account yet, or verifying would sign in and use the token up.
    /// </summary>
    private async Task<string> VerifiedTokenAsync(string phone)
    {
        var token = (await _server.PostAsync("/api/checkphone", ("phone_number", phone))).GetProperty("token").GetString()!;
        Assert.Equal(0, (await Verify(phone, token, _server.LastCodeFor(phone))).Code());
        return token;
    }

    /// <summary>
    /// Gives a code that is wrong but well formed, so it is refused for its value and not its
    /// shape: 0041 becomes 0042, and 9999 wraps round to 0000.
    /// </summary>
    private static string OtherCode(string code) => ((int.Parse(code) + 1) % 10_000).ToString("D4");
}
