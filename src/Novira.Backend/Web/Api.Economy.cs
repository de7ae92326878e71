/*
 * Handles the requests that pay coins out or spend them: rewarded videos, league prizes and
 * one-time passes. Each signs the account in, works out the amount on the server, and leaves the
 * balance change to the account store, whose outcome is turned into a result code. The two pass
 * purchases share BuyPass and differ only in the pass and the option that holds its price.
 */
using Novira.Backend.Storage;

namespace Novira.Backend.Web;

internal sealed partial class Api
{
    /// <summary>
    /// One rewarded video per cooldown. Region 0 (the shop) pays the video option; region 1 (after a match)
    /// pays that match's prize again, capped by the prize the server recorded, whatever the client claims.
    /// </summary>
    public Answer VideoRewards(ApiRequest request)
    {
        if (SignedIn(request, out var refusal) is not { } account) return refusal;
        var region = request.Int("region");
        var claimed = request.Int("optional_coins");
        if (region is not (0 or 1)) return Invalid("region");
        if (claimed is not >= 0) return Invalid("optional_coins");

        // With a recorded prize of 200, a claim of 500 pays 200 and a claim of 50 pays 50.
        var coins = region == 0 ? Settings.OptionInt("video_reward_coins_amount") : Math.Min(claimed.Value, account.LastMatchPrize);
        // A zero amount stops here, before TryPayVideo, so it does not use up the cooldown.
        if (coins <= 0) return Answer.Fail(ResultCode.NothingToCollect, "no match prize to double");
        var cooldown = (long)(Settings.VideoCooldownHours * 3600);
        return Accounts.TryPayVideo(account.Id, coins, Now, cooldown, consumesMatchPrize: region == 1) is null
            ? Answer.Fail(ResultCode.VideoNotAvailable, "the next video is not available yet")
            : Answer.Ok();
    }

    /// <summary>Pays the prize of the place won in a finished league, once.</summary>
    public Answer LeagueRewards(ApiRequest request)
    {
        if (SignedIn(request, out var refusal) is not { } account) return refusal;
        // Finished weeks are closed first, so that a league that has just ended can be collected
        // by this same request.
        _context.League.CloseFinishedWeeks(_context.Clock.UtcNow);
        // Taking the place and adding its coins share one write, so the two belong to a single
        // change.
        var paid = _context.Database.Write(_ =>
        {
            var place = Accounts.TakeLeaguePrizePlace(account.Id);
            var prize = Settings.LeaguePrize(place);
            if (prize > 0) Accounts.AddCoins(account.Id, prize);
            // The answer follows the place, not the amount: place 2 with a prize set to 0 answers
            // Ok with no coins added.
            return place is >= 1 and <= 3;
        });
        return paid ? Answer.Ok() : Answer.Fail(ResultCode.NothingToCollect, "no league prize to collect");
    }

    public Answer BuyUnlimitedGames(ApiRequest request) => BuyPass(request, PassKind.UnlimitedGames, "one_day_unlimited_games_coins");

    public Answer BuyUnlimitedChat(ApiRequest request) => BuyPass(request, PassKind.UnlimitedChat, "one_day_chat_coins_needed");

    private Answer BuyPass(ApiRequest request, PassKind pass, string priceOption)
    {
        if (SignedIn(request, out var refusal) is not { } account) return refusal;
        // A negative price option counts as 0, so the store is not asked to charge a negative
        // amount.
        var price = Math.Max(0, Settings.OptionInt(priceOption));
        var seconds = (long)(Settings.PassHours * 3600);
        return Accounts.TryBuyPass(account.Id, pass, price, Now, seconds) switch
        {
            ChargeResult.Done => Answer.Ok(),
            ChargeResult.NotEnoughCoins => Answer.Fail(ResultCode.NotEnoughCoins, "not enough coins"),
            _ => Answer.Fail(ResultCode.NotSignedIn, "unknown account"),
        };
    }
}
