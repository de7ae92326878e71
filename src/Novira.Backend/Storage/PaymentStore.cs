using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Novira.Backend.Storage;

public enum PaymentResult
{
    Credited,
    AlreadyPaid,
    Unknown,
}

/// <summary>
/// Payments of the local payment page. Showing the page writes nothing: its form carries an offer signed
/// with a key of this run (who, which plan, how many coins, when, a one-time id), valid for
/// <see cref="OfferLifetimeSeconds"/>. Confirming a valid offer stores it as paid and credits the coins
/// exactly once, however often the form is sent again. On PostgreSQL, where several back-end processes
/// may serve the page and its form, they sign with one key kept in the database.
/// </summary>
public sealed class PaymentStore
{
    public const long OfferLifetimeSeconds = 60 * 60;

    private readonly Database _db;
    private readonly byte[] _key;

    public PaymentStore(Database db)
    {
        _db = db;
        _key = db.IsPostgres ? SharedKey(db) : RandomNumberGenerator.GetBytes(32);
    }

    /// <summary>The offer key of every process on the database: the first one to start makes it.</summary>
    private static byte[] SharedKey(Database db) =>
        db.Write(s =>
        {
            s.Execute("INSERT INTO server_keys (name, key_bytes) VALUES (@name, @key) ON CONFLICT DO NOTHING;",
                ("@name", "payment offers"), ("@key", RandomNumberGenerator.GetBytes(32)));
            return s.Scalar<byte[]>("SELECT key_bytes FROM server_keys WHERE name = @name;", ("@name", "payment offers"))!;
        });

    /// <summary>The signed offer the page's form sends back; nothing is stored.</summary>
    public string Offer(int userId, int plan, int coins, string price, long unixNow)
    {
        var text = string.Join('\n', userId.ToString(CultureInfo.InvariantCulture), plan.ToString(CultureInfo.InvariantCulture),
            coins.ToString(CultureInfo.InvariantCulture), unixNow.ToString(CultureInfo.InvariantCulture), Secrets.NewToken(), price);
        var body = Encoding.UTF8.GetBytes(text);
        return Base64Url(body) + "." + Base64Url(HMACSHA256.HashData(_key, body));
    }

    public (PaymentResult Result, int UserId, int Coins) Confirm(string offer, long unixNow)
    {
        if (Read(offer, unixNow) is not { } paid) return (PaymentResult.Unknown, 0, 0);
        return _db.Write(s =>
        {
            if (s.Scalar<long?>("SELECT 1 FROM accounts WHERE id = @id;", ("@id", paid.UserId)) is null)
                return (PaymentResult.Unknown, 0, 0);
            // The one-time id's key decides who credits: a second confirmation, from this server or another
            // at the same moment, inserts nothing and credits nothing.
            var stored = s.Execute(
                "INSERT INTO payments (nonce_hash, user_id, plan, coins, price, created_at, paid_at) " +
                "VALUES (@nonce, @user, @plan, @coins, @price, @created, @now) ON CONFLICT (nonce_hash) DO NOTHING;",
                ("@nonce", Secrets.Hash(paid.Nonce)), ("@user", paid.UserId), ("@plan", paid.Plan), ("@coins", paid.Coins), ("@price", paid.Price),
                ("@created", paid.IssuedAt), ("@now", unixNow));
            if (stored == 0) return (PaymentResult.AlreadyPaid, paid.UserId, paid.Coins);
            s.Execute("UPDATE accounts SET coins = CASE WHEN coins + @coins > 2147483647 THEN 2147483647 ELSE coins + @coins END WHERE id = @id;", ("@coins", paid.Coins), ("@id", paid.UserId));
            return (PaymentResult.Credited, paid.UserId, paid.Coins);
        });
    }

    /// <summary>The offer when it is ours, unchanged and not expired.</summary>
    private Offered? Read(string offer, long unixNow)
    {
        var dot = offer.IndexOf('.');
        if (dot < 0 || !TryBase64Url(offer[..dot], out var body) || !TryBase64Url(offer[(dot + 1)..], out var mac)) return null;
        if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(_key, body))) return null;
        var parts = Encoding.UTF8.GetString(body).Split('\n', 6);
        var offered = new Offered(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture),
            int.Parse(parts[2], CultureInfo.InvariantCulture), long.Parse(parts[3], CultureInfo.InvariantCulture), parts[4], parts[5]);
        return unixNow - offered.IssuedAt is >= 0 and <= OfferLifetimeSeconds ? offered : null;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryBase64Url(string text, out byte[] bytes)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += new string('=', (4 - padded.Length % 4) % 4);
        bytes = new byte[padded.Length];
        if (!Convert.TryFromBase64String(padded, bytes, out var written)) return false;
        bytes = bytes[..written];
        return true;
    }

    private sealed record Offered(int UserId, int Plan, int Coins, long IssuedAt, string Nonce, string Price);
}
