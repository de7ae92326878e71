/*
 * Fixes how options are looked up in a GetOptionsModel: by exact key, by key in any letter case,
 * and as a number. The theories share one static list that they only read, and no server is
 * involved.
 */
using Network.WebRequestModels;

namespace Novira.Client.Tests;

public sealed class WebOptionLookupTests
{
    /// <summary>
    /// Holds the awkward cases on purpose: a key in mixed case, a key that occurs twice, and a
    /// number written in Persian digits.
    /// </summary>
    private static readonly GetOptionsModel _options = new()
    {
        options =
        [
            new Option { optionId = 1, key = "Force_Update", value = "TRUE" },
            new Option { optionId = 2, key = "bomb_powerup_coins", value = "20" },
            new Option { optionId = 3, key = "bomb_powerup_coins", value = "99" },
            new Option { optionId = 4, key = "start_game_coins_needed", value = "۵۰" },
        ],
    };

    [Theory]
    [InlineData("bomb_powerup_coins", "20")]
    [InlineData("force_update", null)]
    [InlineData("Force_Update", "TRUE")]
    [InlineData("live_version", null)]
    public void ExactLookupTakesTheFirstOptionOfExactlyThatKey(string key, string? value) =>
        Assert.Equal(value, _options.ValueOf(key));

    [Theory]
    [InlineData("force_update", 1)]
    [InlineData("FORCE_UPDATE", 1)]
    [InlineData("Bomb_Powerup_Coins", 2)]
    [InlineData("live_version", null)]
    public void StartUpLookupIgnoresLetterCase(string key, int? optionId)
    {
        Assert.Equal(optionId, _options.FindIgnoringCase(key)?.optionId);
        // For a missing key optionId is null and equals no option's id, so the expected value
        // becomes null as well.
        Assert.Equal(_options.options.FirstOrDefault(o => o.optionId == optionId)?.value, _options.ValueOfIgnoringCase(key));
    }

    /// <summary>
    /// The value in Persian digits gives null, just like a missing key, so callers can't tell the
    /// two apart.
    /// </summary>
    [Theory]
    [InlineData("bomb_powerup_coins", 20)]
    [InlineData("start_game_coins_needed", null)]
    [InlineData("live_version", null)]
    public void NumbersAreReadFromTheirText(string key, int? number) =>
        Assert.Equal(number, _options.IntValueOf(key));

    [Fact]
    public void AnEmptyListHasNoOptions()
    {
        var empty = new GetOptionsModel();
        Assert.Null(empty.ValueOf(OptionKeys.LiveVersion));
        Assert.Null(empty.FindIgnoringCase(OptionKeys.ForceUpdate));
    }
}
