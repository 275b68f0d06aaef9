using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Town.Server.Security;

/// <summary>
/// Sign-in tokens for local accounts: "town1." + base64url(payload) + "." + base64url(HMAC-SHA256 of
/// both). The payload names the account and when the token was made and stops being accepted. Only
/// tokens this server's secret signed, in exactly the form it wrote them, verify.
/// </summary>
internal sealed class SignInTokens
{
    private const string Prefix = "town1.";
    public const int MaxAccountLength = 64;
    private const int MaxTokenLength = 1024;
    private const int SignatureLength = 32;

    /// <summary>How long a token is accepted by default.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromHours(12);

    /// <summary>The longest lifetime a setting may give.</summary>
    public static readonly TimeSpan MaxLifetime = TimeSpan.FromDays(365);

    private readonly byte[] _secret;
    private readonly TimeProvider _time;

    public SignInTokens(byte[] secret, TimeProvider time, TimeSpan lifetime)
    {
        if (lifetime <= TimeSpan.Zero || lifetime > MaxLifetime) throw new ArgumentOutOfRangeException(nameof(lifetime));
        _secret = secret;
        _time = time;
        Lifetime = lifetime;
    }

    public TimeSpan Lifetime { get; }

    /// <summary>Account names are 1..64 characters of printable text with no surrounding blanks.</summary>
    public static bool IsValidAccountName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxAccountLength && name.Trim() == name
        && name.All(c => !char.IsControl(c) && !char.IsSurrogate(c));

    /// <summary>A token for the account, accepted until <paramref name="expires"/>; null for a name that is not acceptable.</summary>
    public string? Issue(string accountName, out DateTimeOffset expires)
    {
        var now = _time.GetUtcNow();
        expires = DateTimeOffset.FromUnixTimeSeconds(now.ToUnixTimeSeconds()) + Lifetime;
        if (!IsValidAccountName(accountName)) return null;
        var payload = JsonSerializer.SerializeToUtf8Bytes(new TokenPayload
        {
            acc = accountName,
            iat = now.ToUnixTimeSeconds(),
            exp = expires.ToUnixTimeSeconds(),
            n = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
        });
        var body = Prefix + Base64Url.EncodeToString(payload);
        return body + "." + Base64Url.EncodeToString(Sign(body));
    }

    public string? Issue(string accountName) => Issue(accountName, out _);

    /// <summary>The account a token names, or null with the reason when it is not one of ours, was changed or has expired.</summary>
    public string? Verify(string? token, out string refusal)
    {
        refusal = "not a sign-in token of this server";
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength || !token.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        var dot = token.IndexOf('.', Prefix.Length);
        if (dot < 0) return null;
        var payload = DecodeExactly(token.AsSpan(Prefix.Length, dot - Prefix.Length));
        var signature = DecodeExactly(token.AsSpan(dot + 1));
        if (payload is null || signature is not { Length: SignatureLength }) return null;
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(token.AsSpan(0, dot)))) return null;

        TokenPayload? read;
        try
        {
            read = JsonSerializer.Deserialize<TokenPayload>(payload);
        }
        catch (JsonException)
        {
            return null;
        }
        // Signed, yet held to the one form this class writes: no other fields, order, spacing or escapes.
        if (read is null || !IsValidAccountName(read.acc) || !JsonSerializer.SerializeToUtf8Bytes(read).AsSpan().SequenceEqual(payload))
            return null;
        if (_time.GetUtcNow().ToUnixTimeSeconds() >= read.exp)
        {
            refusal = "expired at " + DateTimeOffset.FromUnixTimeSeconds(read.exp).ToString("u", System.Globalization.CultureInfo.InvariantCulture);
            return null;
        }
        refusal = "";
        return read.acc;
    }

    /// <summary>Base64url without padding in its one canonical spelling: no padding, blanks, other letters or stray bits.</summary>
    private static byte[]? DecodeExactly(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return null;
        foreach (var c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return null;
        byte[] bytes;
        try
        {
            bytes = Base64Url.DecodeFromChars(text);
        }
        catch (FormatException)
        {
            return null;
        }
        // Unused low bits in the last letter would spell the same bytes another way.
        return Base64Url.EncodeToString(bytes).AsSpan().SequenceEqual(text) ? bytes : null;
    }

    private byte[] Sign(ReadOnlySpan<char> body)
    {
        Span<byte> ascii = stackalloc byte[body.Length];
        Encoding.ASCII.GetBytes(body, ascii);
        return HMACSHA256.HashData(_secret, ascii);
    }

    private byte[] Sign(string body) => Sign(body.AsSpan());

    private sealed class TokenPayload
    {
        public string acc { get; set; } = "";
        public long iat { get; set; }
        public long exp { get; set; }
        public string n { get; set; } = "";
    }
}
