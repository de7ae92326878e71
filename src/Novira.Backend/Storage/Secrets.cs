using System.Security.Cryptography;
using System.Text;

namespace Novira.Backend.Storage;

/// <summary>Tokens and codes: made from the system's secure random source and kept only as SHA-256 hashes.</summary>
public static class Secrets
{
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string NewCode(int digits) =>
        RandomNumberGenerator.GetInt32(0, (int)Math.Pow(10, digits)).ToString("D" + digits, System.Globalization.CultureInfo.InvariantCulture);

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>Compares in constant time so a guesser learns nothing from how long a refusal takes.</summary>
    public static bool Matches(string candidate, byte[]? storedHash) =>
        storedHash is { Length: 32 } && CryptographicOperations.FixedTimeEquals(Hash(candidate), storedHash);
}
