using Network.WebRequestModels;

namespace Misc;

/// <summary>The weekly league's prizes of places 1 to 3, from the start-up options, written in Persian words.</summary>
internal static class LeaguePrizes
{
    public const string CoinsWord = " سکه";

    private static readonly string[] PlaceOptions =
        [OptionKeys.LeagueFirstPlaceReward, OptionKeys.LeagueSecondPlaceReward, OptionKeys.LeagueThirdPlaceReward];

    /// <summary>The prize of <paramref name="place"/> (1 to 3) in words; "" when the option is missing.</summary>
    public static string Words(int place) =>
        place is >= 1 and <= 3 && GetOptionsModel.Get()?.ValueOf(PlaceOptions[place - 1]) is { } amount
            ? NumberToString.ToPersianString(amount)
            : "";
}
