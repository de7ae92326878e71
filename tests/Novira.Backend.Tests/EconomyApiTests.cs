/*
 * Drives the coin endpoints (video rewards, league prizes, day passes) over HTTP and checks the
 * result in the account store of the same running server. Each case starts its own back end and
 * signs up one user, whose id and token go with every request that Video and Send post. Time moves
 * only when a test advances the server's manual clock, which makes cooldowns and expiry times
 * exact to the second. Some tests set up state straight through the stores or the database, then
 * act through the API.
 */
using Novira.Backend.Time;

namespace Novira.Backend.Tests;

public sealed class EconomyApiTests : IAsyncLifetime
{
    private TestBackend _server = null!;
    private int _userId;
    private string _token = "";

    public async Task InitializeAsync()
    {
        _server = await TestBackend.StartAsync();
        (_userId, _token) = await _server.SignUpAsync("09121234567", "spender");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Reads the store again on each use, so a test must copy the value into a local before the
    /// request it wants to measure.
    /// </summary>
    private int Coins => _server.Context.Accounts.Get(_userId)!.Coins;

    [Fact]
    public async Task ShopVideo_PaysTheOptionOncePerThreeHours()
    {
        var start = Coins;
        var reward = _server.Context.Settings.OptionInt("video_reward_coins_amount");

        // The claimed 999 coins have no effect in region 0: the amount paid is the option's value.
        Assert.Equal(0, (await Video(0, 999)).Code());
        Assert.Equal(start + reward, Coins);
        Assert.Equal(_server.Clock.UnixNow(), _server.Context.Accounts.Get(_userId)!.LastVideoTime);

        _server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal((int)Web.ResultCode.VideoNotAvailable, (await Video(0, 0)).Code());
        // Two hours plus one makes exactly three, which is still refused; the extra second further
        // down is what opens the reward again. The bound is therefore exclusive.
        _server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal((int)Web.ResultCode.VideoNotAvailable, (await Video(0, 0)).Code());
        Assert.Equal(start + reward, Coins);

        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, (await Video(0, 0)).Code());
        Assert.Equal(start + 2 * reward, Coins);
    }

    /// <summary>
    /// The payout is the smaller of the recorded and the claimed prize: a record of 80 with a claim
    /// of 500 pays 80, and with a claim of 30 pays 30.
    /// </summary>
    [Theory]
    [InlineData(80, 500, 80)]
    [InlineData(80, 30, 30)]
    [InlineData(80, 80, 80)]
    public async Task MatchVideo_PaysThePrizeAgainCappedByTheServersRecord(int recorded, int claimed, int paid)
    {
        _server.Context.Accounts.SetLastMatchPrize(_userId, recorded);
        var start = Coins;

        Assert.Equal(0, (await Video(1, claimed)).Code());
        Assert.Equal(start + paid, Coins);
    }

    [Fact]
    public async Task MatchVideo_DoublesOneMatchOnlyOnce()
    {
        _server.Context.Accounts.SetLastMatchPrize(_userId, 80);
        await Video(1, 80);
        var afterFirst = Coins;
        // Four hours takes the clock past the three-hour cooldown, so the refusal below can only
        // come from the prize being used up. Without it the answer could be VideoNotAvailable.
        _server.Clock.Advance(TimeSpan.FromHours(4));

        Assert.Equal((int)Web.ResultCode.NothingToCollect, (await Video(1, 80)).Code());
        Assert.Equal(afterFirst, Coins);
        // Nothing was paid, so the cooldown did not start again: the shop video still works.
        Assert.Equal(0, (await Video(0, 0)).Code());
    }

    [Theory]
    [InlineData("2", "10")]
    [InlineData("0", "-5")]
    [InlineData("x", "10")]
    [InlineData("1", "many")]
    public async Task Video_WithBadRegionOrCoins_IsRefused(string region, string coins)
    {
        var start = Coins;

        var answer = await _server.PostAsync("/api/videorewards",
            ("user_id", _userId.ToString()), ("region", region), ("optional_coins", coins), ("token", _token));

        Assert.Equal((int)Web.ResultCode.InvalidRequest, answer.Code());
        // LastVideoTime must still be 0 as well: a refused request may neither pay nor start the
        // cooldown.
        Assert.Equal((start, 0L), (Coins, _server.Context.Accounts.Get(_userId)!.LastVideoTime));
    }

    [Fact]
    public async Task LeagueReward_PaysThePlacePrizeOnceThenClearsIt()
    {
        // Writes the place straight into the row, so the test needs no scores and no finished
        // week.
        _server.Context.Database.Write(s => s.Execute("UPDATE accounts SET league_prize_place = 2 WHERE id = @id;", ("@id", _userId)));
        var start = Coins;

        Assert.Equal(0, (await Send("/api/leaguerewards")).Code());
        Assert.Equal(start + _server.Context.Settings.OptionInt("league_second_place_reward"), Coins);
        Assert.Equal(0, _server.Context.Accounts.Get(_userId)!.LeaguePrizePlace);
        Assert.Equal((int)Web.ResultCode.NothingToCollect, (await Send("/api/leaguerewards")).Code());
        Assert.Equal(start + _server.Context.Settings.OptionInt("league_second_place_reward"), Coins);
    }

    [Fact]
    public async Task LeagueReward_FollowsFromTheFinishedWeeksBoard()
    {
        var (rivalId, _) = await _server.SignUpAsync("09120000002", "rival");
        _server.Context.League.AddScore(_userId, 9, _server.Clock.UtcNow);
        _server.Context.League.AddScore(rivalId, 4, _server.Clock.UtcNow);
        var start = Coins;

        // The week is still running, so even the leader has nothing to collect. Seven days later
        // the 9 points rank first and the rival's 4 second.
        Assert.Equal((int)Web.ResultCode.NothingToCollect, (await Send("/api/leaguerewards")).Code());
        _server.Clock.Advance(TimeSpan.FromDays(7));
        Assert.Equal(0, (await Send("/api/leaguerewards")).Code());

        Assert.Equal(start + _server.Context.Settings.OptionInt("league_first_place_reward"), Coins);
        // The rival sent no request of its own, so its place must have been stored when the week
        // was settled, not when a player collects.
        Assert.Equal(2, _server.Context.Accounts.Get(rivalId)!.LeaguePrizePlace);
    }

    [Theory]
    [InlineData("/api/buyunlimitedgames", "one_day_unlimited_games_coins")]
    [InlineData("/api/buyunlimitedchat", "one_day_chat_coins_needed")]
    public async Task Pass_ChargesThePriceAndRunsOneDayMore(string path, string priceOption)
    {
        var price = _server.Context.Settings.OptionInt(priceOption);
        // Empties the account first so that the balance is known exactly. With 2 * price - 1 coins
        // the first pass leaves price - 1, one added coin pays for the second and leaves 0, and
        // the third is refused.
        _server.Context.Accounts.TryCharge(_userId, Coins);
        _server.Context.Accounts.AddCoins(_userId, price * 2 - 1);
        long Until()
        {
            var account = _server.Context.Accounts.Get(_userId)!;
            return path.Contains("games") ? account.UnlimitedGameUntil : account.UnlimitedChatUntil;
        }

        Assert.Equal(0, (await Send(path)).Code());
        Assert.Equal((price - 1, _server.Clock.UnixNow() + 86_400), (Coins, Until()));

        _server.Clock.Advance(TimeSpan.FromHours(1));
        _server.Context.Accounts.AddCoins(_userId, 1);
        Assert.Equal(0, (await Send(path)).Code());
        // A second pass extends the first instead of starting from now. Bought at T, the first
        // ends at T + 86400; an hour later the end must be T + 172800, which is now - 3600 +
        // 172800.
        Assert.Equal((0, _server.Clock.UnixNow() - 3600 + 2 * 86_400), (Coins, Until()));

        var before = Until();
        Assert.Equal((int)Web.ResultCode.NotEnoughCoins, (await Send(path)).Code());
        Assert.Equal((0, before), (Coins, Until()));
    }

    private Task<System.Text.Json.JsonElement> Video(int region, int optionalCoins) =>
        _server.PostAsync("/api/videorewards",
            ("user_id", _userId.ToString()), ("region", region.ToString()), ("optional_coins", optionalCoins.ToString()), ("token", _token));

    private Task<System.Text.Json.JsonElement> Send(string path) =>
        _server.PostAsync(path, ("user_id", _userId.ToString()), ("token", _token));
}
