/*
 * Registers the GET routes for pictures and clips. Avatars come from the account store as bytes,
 * while catalogue items and banners are files whose paths the content catalogue supplies. Content
 * ties a route to one kind of item, and Served turns a path into a file response or a 404.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Novira.Backend.Content;

namespace Novira.Backend.Web;

/// <summary>Pictures and clips. An id is looked up in the catalogue (or the accounts); 404 when it names nothing.</summary>
internal static class Downloads
{
    public static void Map(WebApplication web, BackendContext context)
    {
        // The int constraint keeps a non-numeric id from matching the route, so the handler does
        // not see it.
        web.MapGet("/api/userimage/{id:int}", (int id) =>
            context.Accounts.GetAvatar(id) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound());

        Content(web, context, "/api/singerimage/{id:int}", ContentKind.Singer, "image/png");
        Content(web, context, "/api/albumimage/{id:int}", ContentKind.Album, "image/png");
        Content(web, context, "/api/genreimage/{id:int}", ContentKind.Genre, "image/png");
        Content(web, context, "/api/decadeimage/{id:int}", ContentKind.Decade, "image/png");
        Content(web, context, "/api/topimage/{id:int}", ContentKind.Top, "image/png");
        Content(web, context, "/api/musicimage/{id:int}", ContentKind.Music, "image/png");
        Content(web, context, "/api/downloadmusic/{id:int}", ContentKind.Clip, "audio/mpeg");

        web.MapGet("/api/shopbannerimage", () => Served(context.Content.ShopBanner, "image/png"));
        web.MapGet("/api/leaguebannerimage", () => Served(context.Content.LeagueBanner, "image/png"));
    }

    /// <summary>
    /// The lookup runs on each request, and the URL contributes only a number; the path comes from
    /// FileFor.
    /// </summary>
    private static void Content(WebApplication web, BackendContext context, string pattern, ContentKind kind, string contentType) =>
        web.MapGet(pattern, (int id) => Served(context.Content.FileFor(kind, id), contentType));

    /// <summary>
    /// A path may be null or name a file that is not on disk; both give 404 instead of failing
    /// while the file is sent.
    /// </summary>
    private static IResult Served(string? path, string contentType) =>
        path is not null && File.Exists(path) ? Results.File(path, contentType) : Results.NotFound();
}
