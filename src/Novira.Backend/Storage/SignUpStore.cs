namespace Novira.Backend.Storage;

/// <summary>Codes asked for within an hour: per phone number, per source address and in all.</summary>
public readonly record struct SignUpLimits(int PerPhone, int PerSource, int Total);

public enum CodeCheck
{
    Verified,
    WrongCode,
    TooManyAttempts,
    UnknownOrExpired,
}

/// <summary>
/// Phone sign-ups in progress. A sign-up token and its code are kept only as hashes; a token is tied to
/// one phone number, lives for a limited time and allows a limited number of wrong codes.
/// </summary>
public sealed class SignUpStore
{
    private readonly Database _db;

    public SignUpStore(Database db) => _db = db;

    /// <summary>
    /// Starts a sign-up for the phone; earlier unfinished sign-ups of that phone stop working. False, and nothing
    /// changes, once the phone has asked for its limit of codes within the last hour (each code allows a few
    /// guesses, so an unbounded number of codes would let a four-digit code be guessed), or the source address
    /// or everyone together has: asking for many numbers must not grow the table or the SMS bill without end.
    /// </summary>
    public bool TryStart(string phone, string source, string token, string code, long unixNow, long lifetimeSeconds, SignUpLimits limits) =>
        _db.Write(s =>
        {
            // The limits are counted and then added to: one sign-up start at a time across servers.
            Database.Lock(s, "sign-up codes");
            s.Execute("DELETE FROM sign_up_requests WHERE requested_at <= @hourAgo;", ("@hourAgo", unixNow - 3600));
            if (s.Scalar<long>("SELECT COUNT(*) FROM sign_up_requests WHERE phone = @phone;", ("@phone", phone)) >= limits.PerPhone
                || s.Scalar<long>("SELECT COUNT(*) FROM sign_up_requests WHERE source = @source;", ("@source", source)) >= limits.PerSource
                || s.Scalar<long>("SELECT COUNT(*) FROM sign_up_requests;") >= limits.Total)
                return false;
            s.Execute("INSERT INTO sign_up_requests (phone, source, requested_at) VALUES (@phone, @source, @now);",
                ("@phone", phone), ("@source", source), ("@now", unixNow));
            s.Execute("DELETE FROM sign_ups WHERE phone = @phone OR expires_at <= @now;", ("@phone", phone), ("@now", unixNow));
            s.Execute("INSERT INTO sign_ups (token_hash, phone, code_hash, expires_at) VALUES (@token, @phone, @code, @expires);",
                ("@token", Secrets.Hash(token)), ("@phone", phone), ("@code", CodeHash(token, code)), ("@expires", unixNow + lifetimeSeconds));
            return true;
        });

    /// <summary>Checks a code; a right one marks the sign-up verified and gives it a new lifetime for registering.</summary>
    public CodeCheck Verify(string phone, string token, string code, long unixNow, int maxFailedAttempts, long registrationSeconds) =>
        _db.Write(s =>
        {
            var row = Find(s, phone, token, unixNow, s.Dialect.ForUpdate);
            if (row is null) return CodeCheck.UnknownOrExpired;
            if (row.FailedAttempts >= maxFailedAttempts) return CodeCheck.TooManyAttempts;
            if (!Secrets.Matches(token + ":" + code, row.CodeHash))
            {
                s.Execute("UPDATE sign_ups SET failed_attempts = failed_attempts + 1 WHERE token_hash = @token;", ("@token", row.TokenHash));
                // The last allowed try is still answered as a wrong code; only later tries are refused outright.
                return CodeCheck.WrongCode;
            }
            s.Execute("UPDATE sign_ups SET verified = 1, expires_at = @expires WHERE token_hash = @token;",
                ("@expires", unixNow + registrationSeconds), ("@token", row.TokenHash));
            return CodeCheck.Verified;
        });

    /// <summary>True when the token belongs to this phone, is verified and has not expired.</summary>
    public bool IsVerified(string phone, string token, long unixNow) =>
        _db.Read(s => Find(s, phone, token, unixNow) is { Verified: true });

    /// <summary>Ends a sign-up once it has produced an account or a sign-in.</summary>
    public void Finish(string token) =>
        _db.Write(s => s.Execute("DELETE FROM sign_ups WHERE token_hash = @token;", ("@token", Secrets.Hash(token))));

    private static byte[] CodeHash(string token, string code) => Secrets.Hash(token + ":" + code);

    /// <param name="locking">Appended to the query: a verification locks the row it counts wrong codes on.</param>
    private static Row? Find(DbScope s, string phone, string token, long unixNow, string locking = "") =>
        s.Single(
            "SELECT token_hash, code_hash, failed_attempts, verified FROM sign_ups " +
            "WHERE token_hash = @token AND phone = @phone AND expires_at > @now" + locking + ";",
            r => new Row((byte[])r[0], (byte[])r[1], r.GetInt32(2), r.GetBoolean(3)),
            ("@token", Secrets.Hash(token)), ("@phone", phone), ("@now", unixNow));

    private sealed record Row(byte[] TokenHash, byte[] CodeHash, int FailedAttempts, bool Verified);
}
