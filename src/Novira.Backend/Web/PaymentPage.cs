using Microsoft.AspNetCore.Builder;

namespace Novira.Backend.Web;

internal static class PaymentPage
{
    public const string Path = "/pay";

    public static void Map(WebApplication web, BackendContext context)
    {
    }
}
