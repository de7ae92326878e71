namespace Novira.Backend.Storage;

public enum PaymentResult
{
    Credited,
    AlreadyPaid,
    Unknown,
}

/// <summary>
/// Payments of the local payment page. Opening the page makes a pending payment with a one-time id;
/// confirming it credits the plan's coins exactly once, however often the form is sent again.
/// </summary>
public sealed class PaymentStore
{
    private readonly Database _db;

    public PaymentStore(Database db) => _db = db;

    /// <summary>Makes a pending payment and returns its one-time id.</summary>
    public string Open(int userId, int plan, int coins, string price, long unixNow)
    {
        var nonce = Secrets.NewToken();
        _db.Write(s => s.Execute(
            "INSERT INTO payments (nonce_hash, user_id, plan, coins, price, created_at) VALUES (@nonce, @user, @plan, @coins, @price, @now);",
            ("@nonce", Secrets.Hash(nonce)), ("@user", userId), ("@plan", plan), ("@coins", coins), ("@price", price), ("@now", unixNow)));
        return nonce;
    }

    public (PaymentResult Result, int UserId, int Coins) Confirm(string nonce, long unixNow) =>
        _db.Write(s =>
        {
            var hash = Secrets.Hash(nonce);
            var row = s.Single("SELECT user_id, coins, paid_at IS NOT NULL FROM payments WHERE nonce_hash = @nonce;",
                r => new Tuple<int, int, bool>(r.GetInt32(0), r.GetInt32(1), r.GetBoolean(2)), ("@nonce", hash));
            if (row is null) return (PaymentResult.Unknown, 0, 0);
            if (row.Item3) return (PaymentResult.AlreadyPaid, row.Item1, row.Item2);
            s.Execute("UPDATE payments SET paid_at = @now WHERE nonce_hash = @nonce;", ("@now", unixNow), ("@nonce", hash));
            s.Execute("UPDATE accounts SET coins = min(coins + @coins, 2147483647) WHERE id = @id;", ("@coins", row.Item2), ("@id", row.Item1));
            return (PaymentResult.Credited, row.Item1, row.Item2);
        });
}
