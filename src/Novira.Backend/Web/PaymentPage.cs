/*
 * Serves two routes that make up one purchase. Offer checks the player and plan, has
 * Payments.Offer sign the account, plan, coins and price, and puts the result in a hidden form
 * field. ConfirmAsync reads that field back and lets Payments.Confirm decide whether coins are
 * credited. This class keeps no state between the two requests; the posted text is what links
 * them. Both answer through Page, which wraps a body in the shared HTML.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Novira.Backend.Settings;
using Novira.Backend.Storage;
using Novira.Backend.Time;

namespace Novira.Backend.Web;

/// <summary>
/// The local payment simulator the shop opens as "{PayUrl}/?u={id}&amp;p={plan}&amp;d=0". It names the plan
/// and its price; its button credits the plan's coins, within an hour of showing the page. No money moves:
/// it stands in for a payment gateway.
/// </summary>
internal static class PaymentPage
{
    public const string Path = "/pay";
    /// <summary>
    /// Used both for the route and as the form's action, so the two stay in step.
    /// </summary>
    public const string ConfirmPath = "/pay/confirm";

    public static void Map(WebApplication web, BackendContext context)
    {
        web.MapGet(Path, (HttpRequest request) => Offer(context, request));
        web.MapPost(ConfirmPath, async (HttpRequest request) => await ConfirmAsync(context, request));
    }

    private static IResult Offer(BackendContext context, HttpRequest request)
    {
        // A missing or non-numeric id fails to parse and gets the same 404 as an id with no
        // account.
        if (!int.TryParse(request.Query["u"], out var userId) || context.Accounts.Get(userId) is not { } account)
            return Page(StatusCodes.Status404NotFound, "بازیکن پیدا نشد", "<p>No player with this id.</p>");
        // Plans count from 1, so 0 and Count + 1 are refused; PlanOf relies on this check.
        if (!int.TryParse(request.Query["p"], out var plan) || plan < 1 || plan > BackendSettings.PlanPrefixes.Count)
            return Page(StatusCodes.Status400BadRequest, "بسته نامعتبر", "<p>Unknown coin plan.</p>");

        // Read once for both the signed offer and the page, so the player sees the same amounts
        // that were signed.
        var (coins, price) = PlanOf(context.Settings, plan);
        // The offer is signed, not stored: a page view writes nothing. Only the public nickname is shown.
        var offer = context.Payments.Offer(account.Id, plan, coins, price, context.Clock.UnixNow());
        // The nickname and price are text and are encoded before they enter the HTML; plan and
        // coins are integers and need no encoding.
        return Page(StatusCodes.Status200OK, "خرید سکه", $"""
            <p>بازیکن: <b>{Html(account.Nickname)}</b></p>
            <p>بسته {plan}: <b>{coins}</b> سکه</p>
            <p>مبلغ: <b>{Html(price)}</b> تومان</p>
            <form method="post" action="{ConfirmPath}">
              <input type="hidden" name="payment" value="{offer}">
              <button type="submit">پرداخت {Html(price)} تومان</button>
            </form>
            """);
    }

    private static async Task<IResult> ConfirmAsync(BackendContext context, HttpRequest request)
    {
        var nonce = await PaymentIdOf(request);
        // Without a payment id Confirm is not called, and the Unknown result leads to the 400 page
        // below.
        var (result, userId, coins) = nonce is null ? (PaymentResult.Unknown, 0, 0) : context.Payments.Confirm(nonce, context.Clock.UnixNow());
        // The balance is read after Confirm, so it includes the new coins. Posting the same
        // payment again gets a normal 200 page, not an error.
        return result switch
        {
            PaymentResult.Credited => Page(StatusCodes.Status200OK, "پرداخت انجام شد",
                $"<p>{coins} سکه به حساب اضافه شد. موجودی تازه: {context.Accounts.Get(userId)?.Coins}</p><p>You can go back to the game.</p>"),
            PaymentResult.AlreadyPaid => Page(StatusCodes.Status200OK, "این پرداخت قبلا انجام شده است",
                "<p>This payment was already made; nothing more was credited.</p>"),
            _ => Page(StatusCodes.Status400BadRequest, "پرداخت نامعتبر", "<p>Unknown payment.</p>"),
        };
    }

    private static async Task<string?> PaymentIdOf(HttpRequest request)
    {
        // Checked first because ReadFormAsync throws when the content type is not a form.
        if (!request.HasFormContentType) return null;
        try
        {
            var form = await request.ReadFormAsync();
            // Exactly one non-empty value counts; two "payment" fields are treated like none.
            return form.TryGetValue("payment", out var value) && value.Count == 1 && !string.IsNullOrEmpty(value[0]) ? value[0] : null;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Too large, cut off, or in a charset the server cannot decode: the same as no payment id.
            return null;
        }
    }

    private static (int Coins, string Price) PlanOf(BackendSettings settings, int plan)
    {
        // Plan 1 reads index 0. The caller must have checked the range, or the index throws.
        var prefix = BackendSettings.PlanPrefixes[plan - 1];
        // A negative coin option counts as 0 and a missing price becomes "0". The price stays text
        // and is not parsed here.
        return (Math.Max(0, settings.OptionInt(prefix + "_plan_coins_amount")), settings.Option(prefix + "_plan_price") ?? "0");
    }

    /// <summary>
    /// Page inserts title and body as they are, so text from settings or accounts has to pass
    /// through here first.
    /// </summary>
    private static string Html(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, which lets the single braces of the
    /// stylesheet stand as plain text.
    /// </summary>
    private static IResult Page(int status, string title, string body) => Results.Content($$"""
        <!DOCTYPE html>
        <html lang="fa" dir="rtl">
        <head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{title}}: شبیه‌ساز پرداخت محلی</title>
        <style>body{font-family:Vazirmatn,Tahoma,sans-serif;max-width:28rem;margin:2rem auto;padding:0 1rem}
        .sim{background:#fff3cd;border:1px solid #e0c060;padding:.5rem;border-radius:.4rem}
        button{font:inherit;font-size:1.2rem;padding:.6rem 1.4rem}</style></head>
        <body>
        <p class="sim">شبیه‌ساز پرداخت محلی: پولی جابه‌جا نمی‌شود. <span dir="ltr">Local payment simulator: no real money is charged.</span></p>
        <h1>{{title}}</h1>
        {{body}}
        </body>
        </html>
        """, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
}
