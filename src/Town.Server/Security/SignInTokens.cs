using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Town.Server.Security;

/// <summary>
/// Sign-in tokens for local accounts: "town1." + base64url(payload) + "." + base64url(HMAC-SHA256 of
/// both). The payload names the account. Only tokens this server's secret signed verify.
/// </summary>
internal sealed class SignInTokens
{
    private const string Prefix = "town1.";
    public const int MaxAccountLength = 64;
    private const int MaxTokenLength = 1024;
    private readonly byte[] _secret;
    private readonly TimeProvider _time;

    public SignInTokens(byte[] secret, TimeProvider time)
    {
        _secret = secret;
        _time = time;
    }

    /// <summary>Account names are 1..64 characters of printable text with no surrounding blanks.</summary>
    public static bool IsValidAccountName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxAccountLength && name.Trim() == name
        && name.All(c => !char.IsControl(c) && !char.IsSurrogate(c));

    public string? Issue(string accountName)
    {
        if (!IsValidAccountName(accountName)) return null;
        var payload = JsonSerializer.SerializeToUtf8Bytes(new TokenPayload
        {
            acc = accountName,
            iat = _time.GetUtcNow().ToUnixTimeSeconds(),
            n = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
        });
        var body = Prefix + Base64Url.EncodeToString(payload);
        return body + "." + Base64Url.EncodeToString(Sign(body));
    }

    /// <summary>The account a token names, or null when it is not one of ours or was changed.</summary>
    public string? Verify(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength || !token.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        var dot = token.LastIndexOf('.');
        if (dot <= Prefix.Length) return null;
        var body = token[..dot];
        byte[] signature;
        byte[] payload;
        try
        {
            signature = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
            payload = Base64Url.DecodeFromChars(body.AsSpan(Prefix.Length));
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(body))) return null;
        try
        {
            var read = JsonSerializer.Deserialize<TokenPayload>(payload);
            return read != null && IsValidAccountName(read.acc) ? read.acc : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(_secret, Encoding.ASCII.GetBytes(body));

    private sealed class TokenPayload
    {
        public string acc { get; set; } = "";
        public long iat { get; set; }
        public string n { get; set; } = "";
    }
}
