using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Novira.Backend.Web;

/// <summary>
/// The form endpoints under "/api/". Every answer is HTTP 200 with a JSON body whose result code tells
/// success from failure: the client reads an HTTP error as a network failure.
/// </summary>
internal static class WebApi
{
    private static readonly JsonSerializerOptions Json = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private static readonly Answer Unreadable = Answer.Fail(ResultCode.InvalidRequest, "the request could not be read");

    public static void Map(WebApplication web, BackendContext context)
    {
        var api = new Api(context);
        Post(web, context, "/api/getoptions", api.GetOptions);
        Post(web, context, "/api/checkphone", api.CheckPhone);
        Post(web, context, "/api/verifyphone", api.VerifyPhone);
        Post(web, context, "/api/checkusername", api.CheckUsername);
        Post(web, context, "/api/registeruser", api.RegisterUser);
        Post(web, context, "/api/leaderboard", api.Leaderboard);
        Post(web, context, "/api/setnickname", api.SetNickname);
        Post(web, context, "/api/setchatstate", api.SetChatState);
        Post(web, context, "/api/setchatnotification", api.SetChatNotification);
        Post(web, context, "/api/setgamenotification", api.SetGameNotification);
        Post(web, context, "/api/videorewards", api.VideoRewards);
        Post(web, context, "/api/leaguerewards", api.LeagueRewards);
        Post(web, context, "/api/buyunlimitedgames", api.BuyUnlimitedGames);
        Post(web, context, "/api/buyunlimitedchat", api.BuyUnlimitedChat);
        Post(web, context, "/api/uploadavatar", api.UploadAvatar);
    }

    private static void Post(IEndpointRouteBuilder routes, BackendContext context, string path, Func<ApiRequest, Answer> handle) =>
        routes.MapPost(path, async (HttpContext http) =>
        {
            var answer = await ReadAsync(http) is { } request ? Handle(context, path, handle, request) : Unreadable;
            return Results.Bytes(JsonSerializer.SerializeToUtf8Bytes(answer, answer.GetType(), Json), "application/json; charset=utf-8");
        });

    /// <summary>
    /// The form, or null when the body cannot be read (too large, cut off, not a form, an unknown charset):
    /// that is the sender's fault, so it is refused without a log line.
    /// </summary>
    private static async Task<ApiRequest?> ReadAsync(HttpContext http)
    {
        try
        {
            return await ApiRequest.ReadAsync(http.Request, http.RequestAborted);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>A failure inside a handler is the server's own: logged, and answered without its details.</summary>
    private static Answer Handle(BackendContext context, string path, Func<ApiRequest, Answer> handle, ApiRequest request)
    {
        try
        {
            return handle(request);
        }
        catch (Exception e)
        {
            context.WriteLine($"{path} failed: {e.GetType().Name}: {e.Message}");
            return Answer.Fail(ResultCode.InternalError, "internal error");
        }
    }
}
