using System.Security.Cryptography;
using System.Text;

namespace Town.Server.Security;

/// <summary>
/// Login tokens handed out at login. Only their SHA-256 is stored, so the database never holds a
/// usable token. The alphabet is letters and digits: the client puts tokens into JSON unescaped.
/// </summary>
internal static class SessionTokens
{
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    public static string New() => RandomText(40);

    /// <summary>Random letters and digits without bias (rejection sampling).</summary>
    public static string RandomText(int length)
    {
        var result = new StringBuilder(length);
        Span<byte> buffer = stackalloc byte[64];
        while (result.Length < length)
        {
            RandomNumberGenerator.Fill(buffer);
            foreach (var b in buffer)
            {
                if (b >= 248) continue; // 248 = 4 × 62
                result.Append(Alphabet[b % 62]);
                if (result.Length == length) break;
            }
        }
        return result.ToString();
    }

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static bool Matches(string? token, string storedHash)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256 || string.IsNullOrEmpty(storedHash)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(token)), Encoding.ASCII.GetBytes(storedHash));
    }
}
