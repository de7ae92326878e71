/*
 * Takes a phone number from its first request to a signed-in account. CheckPhone records a token
 * and a code and sends the code; VerifyPhone checks the code against that token and either signs
 * in the existing account or answers with user id 0. In the second case the client calls
 * RegisterUser with the same phone and token, which creates the account. A sign-up is finished in
 * the same write that issues or creates the account. CheckUsername stands apart from this order
 * and reserves nothing.
 */
using Novira.Backend.Storage;

namespace Novira.Backend.Web;

internal sealed partial class Api
{
    public const string SmsLogFileName = "sms.log";

    /// <summary>
    /// Static, so all Api instances in the process share it and two sign-ups cannot open the log
    /// for writing at once.
    /// </summary>
    private static readonly object SmsLogGate = new();

    /// <summary>Starts a sign-up: a new token for the client and a code that only the SMS stand-in shows.</summary>
    public Answer CheckPhone(ApiRequest request)
    {
        var phone = request.Text("phone_number");
        if (!InputRules.IsPhoneNumber(phone)) return Invalid("phone_number");
        var token = Secrets.NewToken();
        var code = Secrets.NewCode(InputRules.CodeDigits);
        var limits = new SignUpLimits(Settings.SignUpCodesPerHour, Settings.SignUpCodesPerSourcePerHour, Settings.SignUpCodesPerHourTotal);
        // The lifetime is passed in seconds: 5 minutes become 300. The token and code made above
        // leave this method only when TryStart accepts them.
        if (!_context.SignUps.TryStart(phone!, request.Source, token, code, Now, Settings.SignUpCodeMinutes * 60L, limits))
            return Answer.Fail(ResultCode.TooManyCodes, "too many codes asked for; try again later");
        // Sent only after the sign-up is recorded, so a request over the limits sends no message.
        SendSms(phone!, code);
        return new CheckPhoneAnswer { Token = token };
    }

    /// <summary>Checks the code; an existing account signs in with a fresh token, a new number gets user id 0.</summary>
    public Answer VerifyPhone(ApiRequest request)
    {
        var phone = request.Text("phone_number");
        var token = request.Text("token");
        var code = request.Text("verification_code");
        if (!InputRules.IsPhoneNumber(phone)) return Invalid("phone_number");
        if (string.IsNullOrEmpty(token)) return Invalid("token");
        // Only a missing code is an invalid request; an empty or short one goes on to Verify to be
        // judged there.
        if (code is null) return Invalid("verification_code");

        // Digits are normalized before the comparison, so a code typed with Persian digits for
        // 1234 reaches Verify as "1234".
        var check = _context.SignUps.Verify(phone!, token, InputRules.NormalizeCodeDigits(code), Now, Settings.SignUpMaxWrongCodes, Settings.SignUpRegisterMinutes * 60L);
        // Only the failures return from this switch; any other outcome falls through and is
        // treated as verified.
        switch (check)
        {
            case CodeCheck.WrongCode:
                return Answer.Fail(ResultCode.WrongCode, "wrong verification code");
            case CodeCheck.TooManyAttempts:
                return Answer.Fail(ResultCode.TooManyAttempts, "too many wrong codes; ask for a new one");
            case CodeCheck.UnknownOrExpired:
                return Answer.Fail(ResultCode.SignUpExpired, "unknown or expired sign-up token");
        }

        // The sign-up is left unfinished on purpose here, because RegisterUser still has to find
        // it verified under this token.
        if (Accounts.FindByPhone(phone!) is not { } account)
            return new UserAnswer { User = new UserEntry(0, false, SuspendedUntilText(0), "") };
        // Finishing the sign-up and issuing the token share one write, so that the sign-up is not
        // used up without a token to show for it.
        var accountToken = _context.Database.Write(_ =>
        {
            _context.SignUps.Finish(token);
            return Accounts.IssueToken(account.Id);
        });
        // The account was read before the token was issued, so the new token is passed separately.
        return new UserAnswer { User = UserOf(account, accountToken) };
    }

    public Answer CheckUsername(ApiRequest request)
    {
        var username = request.Text("username");
        if (!InputRules.IsUsername(username)) return Invalid("username");
        // True only describes this moment; RegisterUser checks the name again, and the insert has
        // the last word.
        return new UsernameAnswer { UsernameAvailability = !Accounts.IsUsernameTaken(username!) };
    }

    /// <summary>Creates the account of a verified phone number.</summary>
    public Answer RegisterUser(ApiRequest request)
    {
        var phone = request.Text("phone_number");
        var token = request.Text("token");
        var nickname = request.Text("nickname");
        var username = request.Text("username");
        if (!InputRules.IsPhoneNumber(phone)) return Invalid("phone_number");
        if (string.IsNullOrEmpty(token)) return Invalid("token");
        if (!InputRules.IsNickname(nickname)) return Invalid("nickname");
        if (!InputRules.IsUsername(username)) return Invalid("username");
        // Nothing is decoded for a sender who has not verified a phone number.
        if (!_context.SignUps.IsVerified(phone!, token, Now))
            return Answer.Fail(ResultCode.SignUpExpired, "the phone number is not verified with this token");
        // The avatar is optional: with no file it stays null and registration goes on, but a file
        // that cannot be converted refuses the whole registration.
        byte[]? avatar = null;
        if (request.Avatar is { } upload && (avatar = AvatarImage.ToPng(upload, Settings.MaxAvatarBytes)) is null)
            return Answer.Fail(ResultCode.InvalidImage, "the avatar is not a picture under the size limit");
        // This check and the next give the client the exact reason; they hold neither the number
        // nor the name.
        if (Accounts.FindByPhone(phone!) is not null)
            return Answer.Fail(ResultCode.PhoneRegistered, "this phone number already has an account");
        if (Accounts.IsUsernameTaken(username!))
            return Answer.Fail(ResultCode.UsernameTaken, "the user name is taken");
        try
        {
            var (account, accountToken) = _context.Database.Write(_ =>
            {
                // Inside the same write as Create, so that finishing the sign-up and adding the
                // account go together.
                _context.SignUps.Finish(token);
                return Accounts.Create(phone!, username!, nickname!, Settings.NewAccountCoins, avatar, Now);
            });
            return new UserAnswer { User = UserOf(account, accountToken) };
        }
        catch (Exception e) when (_context.Database.IsUniqueViolation(e))
        {
            // Another registration took the name or the phone between the checks and the insert.
            return Answer.Fail(ResultCode.UsernameTaken, "the user name or phone number was just taken");
        }
    }

    private UserEntry UserOf(Account account, string token) =>
        new(account.Id, account.IsSuspended(Now), SuspendedUntilText(account.SuspendedUntil), token);

    /// <summary>
    /// Round-trip format, so 0 becomes "1970-01-01T00:00:00.0000000+00:00", a well-formed date even
    /// when there is no suspension.
    /// </summary>
    private static string SuspendedUntilText(long unixSeconds) => DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToString("o");

    /// <summary>The SMS stand-in: the console and sms.log in the data folder are the only places a code appears.</summary>
    private void SendSms(string phone, string code)
    {
        var line = $"SMS {phone} {code}";
        _context.WriteLine(line);
        lock (SmsLogGate)
        {
            // Append creates the file if it is missing. The stream is closed at the end of the
            // block, before the lock is released, so the next writer finds the file free.
            using var log = new FileStream(Path.Combine(_context.DataDir, SmsLogFileName), PrivateFiles.Options(FileMode.Append));
            log.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
        }
    }
}
