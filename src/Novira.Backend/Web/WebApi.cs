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
            Answer answer;
            try
            {
                var request = await ApiRequest.ReadAsync(http.Request, http.RequestAborted);
                answer = handle(request);
            }
            catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
            {
                // Too large, cut off or not a form at all.
                answer = Answer.Fail(ResultCode.InvalidRequest, "the request could not be read");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                context.WriteLine($"{path} failed: {e.GetType().Name}: {e.Message}");
                answer = Answer.Fail(ResultCode.InternalError, "internal error");
            }
            return Results.Bytes(JsonSerializer.SerializeToUtf8Bytes(answer, answer.GetType(), Json), "application/json; charset=utf-8");
        });
}
