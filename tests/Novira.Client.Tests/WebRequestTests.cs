/*
 * Runs the client's form requests against a scripted local server, to pin down what is sent and
 * how good, broken, late or missing answers are handled. A test registers replies by path with On
 * and starts a request on the fault client, either to its end with Run or frame by frame with
 * Start and StepUntil. It then inspects the requests the server received and the static answer
 * slot of the model. Tests about timing hold the reply back in a TaskCompletionSource until the
 * client has reached the wanted state.
 */
using System.Collections;
using System.Text;
using Assets.Scripts.Network.WebRequestModels;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Network;
using Network.WebRequestModels;

namespace Novira.Client.Tests;

/// <summary>The form exchanges against a server that can misbehave on purpose.</summary>
public sealed class WebRequestTests : IDisposable
{
    private const string UrlEncoded = "application/x-www-form-urlencoded";

    private readonly FaultServer _server = new();
    private readonly FaultClient _client;

    /// <summary>
    /// Field initialisers run before the constructor body, so the server already has its address
    /// here.
    /// </summary>
    public WebRequestTests() => _client = new FaultClient(_server.BaseAddress);

    /// <summary>
    /// The client is closed before the server, so it has no exchange open when the server goes
    /// away.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Name of the case, path, and exact body. The bodies fix the field order and the encoding: a
    /// space becomes +, a slash %2F, Persian text percent-encoded UTF-8, and booleans are written
    /// True or False.
    /// </summary>
    public static TheoryData<string, string, string> UrlEncodedForms => new()
    {
        { "getoptions", "/api/getoptions", "" },
        { "checkphone", "/api/checkphone", "phone_number=09123456789" },
        { "verifyphone", "/api/verifyphone", "phone_number=09123456789&token=sign+up%2Ftoken&verification_code=4321" },
        { "checkusername", "/api/checkusername", "username=Ali_123" },
        { "registeruser", "/api/registeruser", "phone_number=09123456789&token=t0k&nickname=%D8%B9%D9%84%DB%8C+%26+%3D&username=ali" },
        { "leaderboard", "/api/leaderboard", "user_id=-12&type=1&page=3" },
        { "setnickname", "/api/setnickname", "user_id=7&token=abc&nickname=%D8%B9%D9%84%DB%8C" },
        { "setchatstate on", "/api/setchatstate", "user_id=7&token=abc&enabled=True" },
        { "setchatnotification off", "/api/setchatnotification", "user_id=7&token=abc&enabled=False" },
        { "setgamenotification on", "/api/setgamenotification", "user_id=7&token=abc&enabled=True" },
        { "videorewards", "/api/videorewards", "user_id=7&region=1&optional_coins=150&token=abc" },
        { "leaguerewards", "/api/leaguerewards", "user_id=7&token=abc" },
        { "buyunlimitedgames", "/api/buyunlimitedgames", "user_id=7&token=abc" },
        { "buyunlimitedchat", "/api/buyunlimitedchat", "user_id=7&token=abc" },
    };

    /// <summary>
    /// Maps each case name to its request with the values that the expected body spells out, so
    /// both lists must change together. Registration passes a null avatar here, which keeps the
    /// form URL-encoded; with a picture it becomes multipart.
    /// </summary>
    private static IEnumerator Request(string name, WebRequestManager.WorkCompletedCallBack callback) => name switch
    {
        "getoptions" => WebRequestManager.SendGetOptionsRequest(callback),
        "checkphone" => WebRequestManager.SendCheckPhoneNumberRequest("09123456789", callback),
        "verifyphone" => WebRequestManager.SendVerifyPhoneRequest("09123456789", "sign up/token", "4321", callback),
        "checkusername" => WebRequestManager.SendCheckUsernameRequest("Ali_123", callback),
        "registeruser" => WebRequestManager.SendRegisterUserRequest("09123456789", "t0k", "علی & =", "ali", null, callback),
        "leaderboard" => WebRequestManager.SendLeaderboardRequest(-12, 1, 3, callback),
        "setnickname" => WebRequestManager.SendSetNicknameRequest(7, "abc", "علی", callback),
        "setchatstate on" => WebRequestManager.SendSetChatStateRequest(7, "abc", true, callback),
        "setchatnotification off" => WebRequestManager.SendSetChatNotificationRequest(7, "abc", false, callback),
        "setgamenotification on" => WebRequestManager.SendSetGameNotificationRequest(7, "abc", true, callback),
        "videorewards" => WebRequestManager.SendVideoRewardsRequest(7, 1, 150, "abc", callback),
        "leaguerewards" => WebRequestManager.SendLeagueRewardsRequest(7, "abc", callback),
        "buyunlimitedgames" => WebRequestManager.SendBuyUnlimitedGamesRequest(7, "abc", callback),
        "buyunlimitedchat" => WebRequestManager.SendBuyUnlimitedChatRequest(7, "abc", callback),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(UrlEncodedForms))]
    public void TextFormsArePostedUrlEncodedWithTheirFieldsInOrder(string operation, string path, string body)
    {
        _server.On(path, FaultReply.Json("""{"result_code":0}"""));
        bool? result = null;

        _client.Run(Request(operation, r => result = r));

        Assert.True(result);
        // Exactly one request may arrive, so a silent retry would fail here.
        var request = Assert.Single(_server.Received);
        Assert.Equal(("POST", path), (request.Method, request.Path));
        Assert.Equal(UrlEncoded, request.Header("content-type"));
        Assert.Equal(body, request.BodyText);
    }

    [Fact]
    public void TheSuccessfulAnswerIsInItsSlotWhenTheCallbackRuns()
    {
        _server.On("/api/leaderboard", FaultReply.Json("""
            {"result_code":0,"result_message":"ok","scores":[{"user_id":3,"score":900,"nickname":"سارا"},
             {"user_id":9,"score":850,"nickname":"Reza"}],"self_index":41,"self_score":12}
            """));
        LeaderboardModel? seen = null;

        // Reads the slot inside the callback, because that is where screens pick up their answer;
        // storing it after the callback would leave them with the previous one.
        _client.Run(WebRequestManager.SendLeaderboardRequest(9, 0, 0, _ => seen = LeaderboardModel.Get()));

        Assert.NotNull(seen);
        // The slot keeps that same object after the request has ended.
        Assert.Same(seen, LeaderboardModel.Get());
        Assert.Equal([(3, 900, "سارا"), (9, 850, "Reza")], seen.scores.Select(s => (s.user_id, s.score, s.nickname)));
        Assert.Equal((41, 12, "ok"), (seen.self_index, seen.self_score, seen.result_message));
    }

    /// <summary>
    /// Reply, the value the callback must get, and the stored flag. Any readable JSON object with
    /// status 200 counts as success, even {} whose missing fields take their defaults, while status
    /// 500 fails however good its body is.
    /// </summary>
    public static TheoryData<string, FaultReply, bool, bool?> UsernameAnswers => new()
    {
        { "free", FaultReply.Json("""{"result_code":0,"username_availability":true}"""), true, true },
        { "empty object reads as taken", FaultReply.Json("{}"), true, false },
        { "other letter case fills nothing", FaultReply.Json("""{"Username_Availability":true}"""), true, false },
        { "byte order mark", new FaultReply(200, [0xEF, 0xBB, 0xBF, .. "{\"username_availability\":true}"u8]), true, true },
        { "500 with a JSON body", FaultReply.Json("""{"result_code":0,"username_availability":true}""", 500), false, null },
        { "404", FaultReply.Error(404), false, null },
        { "not JSON", FaultReply.Json("<html>Bad gateway</html>"), false, null },
        { "cut off JSON", FaultReply.Json("""{"result_code":0,"username_av"""), false, null },
        { "connection dropped", FaultReply.Drop, false, null },
    };

    /// <param name="available">The free flag of the stored answer; null = the older answer stays in the slot.</param>
    [Theory]
    [MemberData(nameof(UsernameAnswers))]
    public void AnswersAreReadExactlyAndFailuresKeepTheOlderAnswer(string answer, FaultReply reply, bool result, bool? available)
    {
        // Result code 77 marks an answer already in the slot, so the test can see whether the
        // request replaced it.
        var older = new CheckUsernameModel { result_code = 77 };
        CheckUsernameModel.Set(older);
        _server.On("/api/checkusername", reply);
        bool? called = null;

        _client.Run(WebRequestManager.SendCheckUsernameRequest("ali", r => called = r));

        // If the callback never ran, called is null and equals neither true nor false, so that
        // fails too. The case name serves as the failure message.
        Assert.True(result == called, answer);
        var slot = CheckUsernameModel.Get();
        if (available is null)
        {
            // A failed exchange must leave the very same object in place, so a screen that ignores
            // the callback's false would read an old answer.
            Assert.Same(older, slot);
        }
        else
        {
            Assert.NotSame(older, slot);
            Assert.Equal((0, available.Value), (slot!.result_code, slot.username_availability));
        }
    }

    [Fact]
    public void WithoutACallbackTheAnswerIsStoredAllTheSame()
    {
        _server.On("/api/setgamenotification", FaultReply.Json("""{"result_code":4,"result_message":"no"}"""));
        // Empties the slot first, so that the 4 can only have come from this exchange.
        SetGameNotificationModel.Set(null);

        _client.Run(WebRequestManager.SendSetGameNotificationRequest(1, "t", false, null));

        Assert.Equal(4, SetGameNotificationModel.Get()?.result_code);
    }

    [Fact]
    public void RedirectsAreFollowedWithTheForm()
    {
        // Status 307 tells the client to repeat the same method and body at the new address, which
        // is why the form is expected there again.
        _server.On("/api/checkphone", FaultReply.Redirect(307, "/v2/checkphone"));
        _server.On("/v2/checkphone", FaultReply.Json("""{"token":"moved"}"""));
        bool? result = null;

        _client.Run(WebRequestManager.SendCheckPhoneNumberRequest("09120000000", r => result = r));

        Assert.True(result);
        Assert.Equal("moved", CheckPhoneNumberModel.Get()?.token);
        Assert.Equal("phone_number=09120000000", _server.Received.Single(r => r.Path == "/v2/checkphone").BodyText);
    }

    [Fact]
    public void TheFrameLoopRunsWhileTheAnswerIsHeldBack()
    {
        // RunContinuationsAsynchronously keeps SetResult from running the server's waiting code on
        // the test's own thread.
        var release = new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.On("/api/getoptions", _ => release.Task);
        bool? result = null;

        _client.Start(WebRequestManager.SendGetOptionsRequest(r => result = r));
        // Waits until the server holds the request; otherwise the 30 frames could pass before
        // anything was in flight and prove nothing.
        _client.StepUntil(() => _server.CountOf("/api/getoptions") == 1);
        var frameBefore = _client.Host.Time.FrameCount;
        _client.StepFrames(30);

        Assert.Null(result);
        // The frame count rises by exactly 30 with the reply still held, so waiting for an answer
        // doesn't block the loop.
        Assert.Equal(frameBefore + 30, _client.Host.Time.FrameCount);
        release.SetResult(FaultReply.Json("""{"options":[{"optionId":1,"key":"live_version","value":"1.4.0"}]}"""));
        _client.StepUntil(() => result is not null);
        Assert.True(result);
        Assert.Equal("1.4.0", GetOptionsModel.Get()?.ValueOf(OptionKeys.LiveVersion));
    }

    [Fact]
    public void TwoLeaderboardRequestsInFlightEachReadTheirOwnAnswer()
    {
        var pages = new Dictionary<string, TaskCompletionSource<FaultReply>>
        {
            ["page=0"] = new(TaskCreationOptions.RunContinuationsAsynchronously),
            ["page=1"] = new(TaskCreationOptions.RunContinuationsAsynchronously),
        };
        // The page is the last field of the form, so "user_id=5&type=0&page=1" gives the key
        // "page=1" and each request waits for its own reply.
        _server.On("/api/leaderboard", r => pages[r.BodyText.Split('&')[^1]].Task);
        var seen = new List<(int Page, int FirstUser)>();

        _client.Start(WebRequestManager.SendLeaderboardRequest(5, 0, 0, _ => seen.Add((0, LeaderboardModel.Get()!.scores[0].user_id))));
        _client.Start(WebRequestManager.SendLeaderboardRequest(5, 0, 1, _ => seen.Add((1, LeaderboardModel.Get()!.scores[0].user_id))));
        // Both requests must have arrived before either is answered, or they would not overlap.
        _client.StepUntil(() => _server.CountOf("/api/leaderboard") == 2);

        // Page 1 is answered first, against the order of sending. Each callback must find its own
        // page in the shared slot, and the slot ends with page 0, the last to arrive.
        pages["page=1"].SetResult(FaultReply.Json("""{"scores":[{"user_id":21}]}"""));
        _client.StepUntil(() => seen.Count == 1);
        pages["page=0"].SetResult(FaultReply.Json("""{"scores":[{"user_id":1}]}"""));
        _client.StepUntil(() => seen.Count == 2);

        Assert.Equal([(1, 21), (0, 1)], seen);
        Assert.Equal(1, LeaderboardModel.Get()!.scores[0].user_id);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    public void AScreenClosedWhileItsRequestIsInFlightIsNeverCalledBack(string how)
    {
        var release = new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.On("/api/setchatstate", _ => release.Task);
        // Starts from an empty slot, so the null check at the end shows that the late answer was
        // not stored either.
        SetChatStateModel.Set(null);
        var called = false;

        _client.Start(WebRequestManager.SendSetChatStateRequest(3, "t", true, _ => called = true));
        // The screen may be closed only once the server has the request, so that what is tested is
        // a lost answer and not an unsent form.
        _client.StepUntil(() => _server.CountOf("/api/setchatstate") == 1);
        if (how == "deactivated")
            _client.ScreenNode.SetActive(false);
        else
            _client.ScreenNode.Destroy();
        // A frame passes with the screen closed before the reply is released.
        _client.Host.Step();
        release.SetResult(FaultReply.Json("""{"result_code":0}"""));
        _client.StepUntil(() => _server.RepliedCount == 1);
        // That something doesn't happen can't be waited for, so 50 more frames give the late
        // answer time to show up.
        _client.StepFrames(50);

        Assert.False(called);
        Assert.Null(SetChatStateModel.Get());
        // The server still got the change: closing a screen does not take back what it sent.
        Assert.Equal("user_id=3&token=t&enabled=True", _server.Received.Single().BodyText);
    }

    [Fact]
    public void AnAvatarIsSentAsAPngFilePartAfterTheTextFields()
    {
        // Only a few bytes, not a full picture, yet they are expected to go out unchanged under a
        // PNG name and type.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
        _server.On("/api/registeruser", FaultReply.Json("""{"user":{"user_id":8,"token":"acc"}}"""));

        _client.Run(WebRequestManager.SendRegisterUserRequest("09123456789", "t", "نیما", "nima", png, null));

        var parts = Multipart(_server.Received.Single());
        // The server sees the parts in this order, with the file last, so the text fields can be
        // read before the picture.
        Assert.Equal(["phone_number", "token", "nickname", "username", "avatar"], parts.Select(p => p.Name));
        Assert.All(parts.Take(4), p => Assert.Equal("text/plain; charset=utf-8", p.ContentType));
        Assert.Equal("نیما", Encoding.UTF8.GetString(parts[2].Body));
        var avatar = parts[4];
        Assert.Equal(("avatar.png", "image/png"), (avatar.FileName, avatar.ContentType));
        Assert.Equal(png, avatar.Body);
        Assert.Equal(8, RegisterUserModel.Get()?.user.user_id);
    }

    /// <summary>
    /// Success depends on the status alone: a body that isn't JSON passes with 200, and a
    /// well-formed one fails with 500.
    /// </summary>
    [Theory]
    [InlineData(200, "this body is never read", true)]
    [InlineData(500, """{"result_code":0}""", false)]
    public void TheAvatarUploadOnlyReportsTheExchange(int status, string body, bool expected)
    {
        // Bytes not recognised as PNG are still sent unchanged, but under the neutral name
        // avatar.dat and a generic binary type.
        byte[] notPng = [0xFF, 0xD8, 0xFF, 0xE0, 9, 9];
        _server.On("/api/uploadavatar", FaultReply.Json(body, status));
        bool? result = null;

        _client.Run(WebRequestManager.SendUploadAvatarRequest(12, "abc", notPng, r => result = r));

        Assert.Equal(expected, result);
        var parts = Multipart(_server.Received.Single());
        Assert.Equal(["user_id", "token", "avatar"], parts.Select(p => p.Name));
        Assert.Equal(("avatar.dat", "application/octet-stream"), (parts[2].FileName, parts[2].ContentType));
        Assert.Equal(notPng, parts[2].Body);
    }

    /// <summary>
    /// One section of a multipart body with its quotes removed. FileName is null for plain text
    /// fields.
    /// </summary>
    private sealed record Part(string Name, string? FileName, string? ContentType, byte[] Body);

    /// <summary>
    /// Splits a received body into its parts in the order sent, and fails the test if the request
    /// isn't multipart/form-data.
    /// </summary>
    private static List<Part> Multipart(ReceivedRequest request)
    {
        var type = MediaTypeHeaderValue.Parse(request.Header("content-type"));
        Assert.Equal("multipart/form-data", type.MediaType.Value);
        // The boundary may be quoted in the header, but the reader needs the bare text to find the
        // separators.
        var reader = new MultipartReader(HeaderUtilities.RemoveQuotes(type.Boundary).Value!, new MemoryStream(request.Body));
        var parts = new List<Part>();
        // Waiting synchronously is fine here because the body is already in memory. The loop ends
        // when the reader returns null after the last section.
        while (reader.ReadNextSectionAsync().GetAwaiter().GetResult() is { } section)
        {
            var disposition = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
            using var body = new MemoryStream();
            // The sections share one underlying stream, and moving to the next skips what is left
            // of this one, so the body has to be copied now.
            section.Body.CopyTo(body);
            parts.Add(new Part(HeaderUtilities.RemoveQuotes(disposition.Name).Value!,
                HeaderUtilities.RemoveQuotes(disposition.FileName).Value, section.ContentType, body.ToArray()));
        }
        return parts;
    }
}
