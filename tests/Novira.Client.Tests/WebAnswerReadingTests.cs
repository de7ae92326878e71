/*
 * Feeds JSON text straight to WebAnswerReader.TryRead, with no server or scene, and checks the
 * model or the refusal that comes back. Unknown, wrongly cased or null members leave defaults
 * behind and the read still succeeds, whereas malformed text or a value of the wrong type makes
 * the whole read fail with an error message.
 */
using Network;
using Network.WebRequestModels;

namespace Novira.Client.Tests;

/// <summary>How answer bodies become models: exact member names, defaults for what is missing.</summary>
public sealed class WebAnswerReadingTests
{
    /// <summary>
    /// The wrongly cased row carries 7 and true but must still give 0 and false, and the read
    /// counts as a success.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, false)]
    [InlineData("""{"result_code":0,"username_availability":true}""", 0, true)]
    [InlineData("""{"result_code":3,"result_message":"taken"}""", 3, false)]
    [InlineData("""{"Username_Availability":true,"RESULT_CODE":7}""", 0, false)]
    [InlineData("""{"username_availability":true,"extra":{"deep":[1,2]},"more":null}""", 0, true)]
    [InlineData("""{"result_code":null,"username_availability":null}""", 0, false)]
    public void MembersFillOnlyFieldsOfExactlyTheirName(string json, int resultCode, bool available)
    {
        Assert.True(WebAnswerReader.TryRead<CheckUsernameModel>(json, out var model, out _));
        Assert.Equal(resultCode, model.result_code);
        Assert.Equal(available, model.username_availability);
    }

    /// <summary>
    /// The rows cover text that is not one complete JSON document, roots that are not an object,
    /// and members whose value does not fit: 99999999999 is above the 32-bit limit of 2147483647,
    /// and user is an array where a record is expected.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>Bad gateway</html>")]
    [InlineData("""{"result_code":0""")]
    [InlineData("""{"result_code":0} trailing""")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("""{"result_code":"zero"}""")]
    [InlineData("""{"result_code":99999999999}""")]
    [InlineData("""{"user":[1]}""")]
    public void AnswersThatAreNotAModelAreRefused(string json)
    {
        Assert.False(WebAnswerReader.TryRead<VerifyPhoneModel>(json, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void NestedRecordsFollowTheSameRulesAndSuspendedUntilIsNeverFilled()
    {
        // The wrongly cased Token and User_Id come after the right ones, so a reader that ignored
        // case and let the last duplicate win would give "wrong" and 7.
        const string json = """
            {"result_code":0,"user":{"user_id":42,"suspended":true,"suspended_until":"2031-05-06T07:08:09+03:30",
             "token":"abc","Token":"wrong","User_Id":7}}
            """;
        Assert.True(WebAnswerReader.TryRead<VerifyPhoneModel>(json, out var model, out _));
        Assert.Equal(42, model.user.user_id);
        Assert.True(model.user.suspended);
        Assert.Equal("abc", model.user.token);
        Assert.Equal(default, model.user.suspended_until);
    }

    [Fact]
    public void AMissingNestedRecordKeepsADefaultOne()
    {
        // An explicit null for user must still leave a usable record, so callers can read its
        // members without a null check.
        Assert.True(WebAnswerReader.TryRead<RegisterUserModel>("""{"result_code":0,"user":null}""", out var model, out _));
        Assert.Equal(0, model.user.user_id);
        Assert.Equal("", model.user.token);
    }

    [Fact]
    public void OptionValuesKeepTheirTextExactly()
    {
        const string json = """
            {"options":[{"optionId":1,"key":"live_version","value":"1.4.0"},
                        {"optionId":2,"key":"league_start","value":"2024-01-02T03:04:05Z"},
                        {"optionId":3,"Key":"force_update","value":"true"}],
             "league_end_time":1893456000123}
            """;
        Assert.True(WebAnswerReader.TryRead<GetOptionsModel>(json, out var model, out _));
        // The third option's misspelt Key leaves its key empty, but the entry keeps its place in
        // the list.
        Assert.Equal(["live_version", "league_start", ""], model.options.Select(o => o.key));
        // Text that looks like a date must come through character for character, not parsed and
        // formatted again.
        Assert.Equal("2024-01-02T03:04:05Z", model.options[1].value);
        Assert.Equal(1893456000123L, model.league_end_time);
    }
}
