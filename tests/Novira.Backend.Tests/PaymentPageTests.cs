using System.Net;
using System.Text.RegularExpressions;

namespace Novira.Backend.Tests;

public sealed partial class PaymentPageTests : IAsyncLifetime
{
    private TestBackend _server = null!;
    private int _userId;

    public async Task InitializeAsync()
    {
        _server = await TestBackend.StartAsync();
        (_userId, _) = await _server.SignUpAsync("09121234567", "buyer", "<b>خریدار</b>");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private int Coins => _server.Context.Accounts.Get(_userId)!.Coins;

    [Fact]
    public async Task PayUrl_IsThePageTheClientOpens()
    {
        Assert.Equal(_server.Backend.BaseUrl + "/pay", _server.Backend.PayUrl);

        using var response = await _server.Http.GetAsync($"{_server.Backend.PayUrl}/?u={_userId}&p=3&d=0");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains("شبیه‌ساز پرداخت محلی", html);
        Assert.Contains($"<b>{_server.Context.Settings.Option("third_plan_coins_amount")}</b> سکه", html);
        Assert.Contains($"<b>{_server.Context.Settings.Option("third_plan_price")}</b> تومان", html);
        Assert.Contains("&lt;b&gt;خریدار&lt;/b&gt;", html);
    }

    [Theory]
    [InlineData(1, "first_plan_coins_amount")]
    [InlineData(5, "fifth_plan_coins_amount")]
    public async Task PayButton_CreditsThePlanOnceHoweverOftenItIsSent(int plan, string coinsOption)
    {
        var start = Coins;
        var page = await _server.Http.GetStringAsync($"/pay/?u={_userId}&p={plan}&d=0");
        var payment = PaymentId().Match(page).Groups[1].Value;

        var first = await Confirm(payment);
        var again = await Confirm(payment);

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first.StatusCode, again.StatusCode));
        Assert.Equal(start + _server.Context.Settings.OptionInt(coinsOption), Coins);
    }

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
        Assert.DoesNotContain("name=\"payment\"", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task MadeUpPaymentId_CreditsNothing()
    {
        var start = Coins;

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
        var content = new ByteArrayContent(System.Text.Encoding.ASCII.GetBytes("payment=" + PaymentId().Match(page).Groups[1].Value));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var response = await _server.Http.PostAsync("/pay/confirm", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(start, Coins);
    }

    private Task<HttpResponseMessage> Confirm(string payment) =>
        _server.Http.PostAsync("/pay/confirm", new FormUrlEncodedContent([new("payment", payment)]));

    [GeneratedRegex("name=\"payment\" value=\"([0-9a-f]+)\"")]
    private static partial Regex PaymentId();
}
