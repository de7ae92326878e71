using Microsoft.AspNetCore.Builder;

namespace Novira.Backend.Web;

internal static class WebApi
{
    public static void Map(WebApplication web, BackendContext context)
    {
    }
}
