/*
 * Tests the local payment page from showing an offer to crediting coins. A GET on the page carries
 * the player and the plan and returns a form with a payment value; posting that value to the
 * confirm address credits the plan. The tests pick the value out of the HTML with PaymentId, send
 * it through Confirm and compare the player's coins before and after. Altered, expired, invented
 * and unreadable confirmations must leave the balance alone.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Novira.Backend.Tests;

public sealed partial class PaymentPageTests : IAsyncLifetime
{
    private TestBackend _server = null!;
    private int _userId;

    /// <summary>
    /// The nickname contains markup on purpose, so that a test can check that the page escapes it.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestBackend.StartAsync();
        (_userId, _) = await _server.SignUpAsync("09121234567", "buyer", "<b>خریدار</b>");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Reads the stored balance on each use, so tests must save the value before they act.
    /// </summary>
    private int Coins => _server.Context.Accounts.Get(_userId)!.Coins;

    [Fact]
    public async Task PayUrl_IsThePageTheClientOpens()
    {
        Assert.Equal(_server.Backend.BaseUrl + "/pay", _server.Backend.PayUrl);

        using var response = await _server.Http.GetAsync($"{_server.Backend.PayUrl}/?u={_userId}&p=3&d=0");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains("شبیه‌ساز پرداخت محلی", html);
        // p=3 selects the third plan, and both amount and price are compared with the settings
        // rather than with fixed numbers.
        Assert.Contains($"<b>{_server.Context.Settings.Option("third_plan_coins_amount")}</b> سکه", html);
        Assert.Contains($"<b>{_server.Context.Settings.Option("third_plan_price")}</b> تومان", html);
        Assert.Contains("&lt;b&gt;خریدار&lt;/b&gt;", html);
    }

    [Theory]
    [InlineData(1, "first_plan_coins_amount")]
    [InlineData(5, "fifth_plan_coins_amount")]
    public async Task PayButton_CreditsThePlanOnceHoweverOftenItIsSent(int plan, string coinsOption)
    {
        // The starting balance is read instead of assumed, since a new account may already hold
        // coins.
        var start = Coins;
        var page = await _server.Http.GetStringAsync($"/pay/?u={_userId}&p={plan}&d=0");
        var payment = PaymentId().Match(page).Groups[1].Value;

        var first = await Confirm(payment);
        // Sends the same payment value again, as a double click or a reload would. It is answered
        // with OK too, but the balance below may grow by one plan only.
        var again = await Confirm(payment);

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first.StatusCode, again.StatusCode));
        Assert.Equal(start + _server.Context.Settings.OptionInt(coinsOption), Coins);
    }

    /// <summary>
    /// Plans 0 and 6 lie just outside the range, and a missing plan is refused alike. An unknown or
    /// missing player gives NotFound instead, even when the plan is valid.
    /// </summary>
    [Theory]
    [InlineData("?u={0}&p=0&d=0", HttpStatusCode.BadRequest)]
    [InlineData("?u={0}&p=6&d=0", HttpStatusCode.BadRequest)]
    [InlineData("?u={0}&d=0", HttpStatusCode.BadRequest)]
    [InlineData("?u=999&p=1&d=0", HttpStatusCode.NotFound)]
    [InlineData("?p=1", HttpStatusCode.NotFound)]
    public async Task BadPlayerOrPlan_ShowsAnErrorPage(string query, HttpStatusCode expected)
    {
        using var response = await _server.Http.GetAsync("/pay/" + string.Format(query, _userId));

        Assert.Equal(expected, response.StatusCode);
        // An error page must not contain the payment field, so there is nothing to confirm from
        // it.
        Assert.DoesNotContain("name=\"payment\"", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task ShowingThePage_WritesNothingAndNamesOnlyTheNickname()
    {
        // "buyer" is the user name given at sign-up; the page may show the nickname but not this.
        for (var i = 0; i < 20; i++)
            Assert.DoesNotContain("buyer", await _server.Http.GetStringAsync($"/pay/?u={_userId}&p=1&d=0"));

        // Twenty views leave the table empty, so an offer is not stored when it is shown.
        Assert.Equal(0L, _server.Context.Database.Read(s => s.Scalar<long>("SELECT COUNT(*) FROM payments;")));
    }

    /// <summary>
    /// One minute on either side of the hour, which leaves the exact limit untested.
    /// </summary>
    [Theory]
    [InlineData(59, true)]
    [InlineData(61, false)]
    public async Task AnOffer_ExpiresAnHourAfterThePageWasShown(int minutes, bool credited)
    {
        var start = Coins;
        var page = await _server.Http.GetStringAsync($"/pay/?u={_userId}&p=1&d=0");
        _server.Clock.Advance(TimeSpan.FromMinutes(minutes));

        using var response = await Confirm(PaymentId().Match(page).Groups[1].Value);

        Assert.Equal(credited ? HttpStatusCode.OK : HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(credited, Coins > start);
    }

    [Fact]
    public async Task AnOfferChangedByTheBrowser_CreditsNothing()
    {
        var start = Coins;
        // The value has a body, a dot and a further part. The body is URL-safe Base64 of text
        // lines that include the player id and the plan.
        var offer = PaymentId().Match(await _server.Http.GetStringAsync($"/pay/?u={_userId}&p=1&d=0")).Groups[1].Value;
        var body = offer[..offer.IndexOf('.')];
        // Decoding first restores the standard alphabet and the padding: a length of 22 needs (4 -
        // 2) % 4 = 2 signs, and 24 needs none. Then a 9 is put in front of the line after the
        // plan, and the text is encoded the same way again. If that layout ever changes, the
        // replacement finds nothing, the offer stays valid and the test fails rather than passing
        // for nothing.
        var forged = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(
            System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(body.Replace('-', '+').Replace('_', '/') + new string('=', (4 - body.Length % 4) % 4)))
                .Replace($"{_userId}\n1\n", $"{_userId}\n1\n9"))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

        // The part from the dot onwards is sent unchanged, so it no longer fits the altered body.
        using var response = await Confirm(forged + offer[offer.IndexOf('.')..]);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(start, Coins);
    }

    [Fact]
    public async Task MadeUpPaymentId_CreditsNothing()
    {
        var start = Coins;

        // Uses characters that a real value may contain, but has no dot and was not issued by the
        // page.
        using var response = await Confirm("0123456789abcdef");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(start, Coins);
    }

    [Theory]
    [InlineData("application/x-www-form-urlencoded; charset=utf-7")]
    [InlineData("multipart/form-data")]
    [InlineData("multipart/form-data; boundary=b")]
    [InlineData("text/plain")]
    public async Task UnreadableConfirmation_ShowsTheErrorPageAndCreditsNothing(string contentType)
    {
        var start = Coins;
        var page = await _server.Http.GetStringAsync($"/pay/?u={_userId}&p=1&d=0");
        // The body holds a real, unexpired offer, so a refusal can come from the content type
        // alone.
        var content = new ByteArrayContent(System.Text.Encoding.ASCII.GetBytes("payment=" + PaymentId().Match(page).Groups[1].Value));
        // Sets the header text as given, without parsing it first.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var response = await _server.Http.PostAsync("/pay/confirm", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(start, Coins);
    }

    private Task<HttpResponseMessage> Confirm(string payment) =>
        _server.Http.PostAsync("/pay/confirm", new FormUrlEncodedContent([new("payment", payment)]));

    /// <summary>
    /// Group 1 captures the payment value. Its characters are those of URL-safe Base64 plus the
    /// dot, so a new character in the format would have to be added here.
    /// </summary>
    [GeneratedRegex("name=\"payment\" value=\"([A-Za-z0-9_.-]+)\"")]
    private static partial Regex PaymentId();
}
