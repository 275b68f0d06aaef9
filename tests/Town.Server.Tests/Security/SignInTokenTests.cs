/*
 * Checks that a sign-in token gives back its account until it expires, and that any other spelling
 * is refused. A token is the prefix town1, the JSON payload and an HMAC-SHA256 signature, joined
 * by dots, with the last two in base64url. The helpers at the end build such tokens by hand with
 * the shared secret, so the tests can sign forms the server would not write. Time comes from a
 * manual clock, so expiry is tested without waiting.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Town.Server.Security;
using Town.Testing.Server;

namespace Town.Server.Tests.Security;

/// <summary>
/// Sign-in tokens verify only as this server wrote them and only until they expire. The tampered forms
/// include ones signed with the right secret, so that only the strict reading can refuse them.
/// </summary>
public sealed class SignInTokenTests
{
    /// <summary>
    /// Static so that the static helpers can sign with it; each run draws a new one, so no test may
    /// rely on a fixed signature.
    /// </summary>
    private static readonly byte[] Secret = RandomNumberGenerator.GetBytes(32);
    private readonly ManualServerClock _clock = new();

    /// <summary>
    /// Each call makes a new instance over the same secret and clock, so a token issued by one can
    /// be verified by another.
    /// </summary>
    private SignInTokens Tokens(TimeSpan? lifetime = null) => new(Secret, _clock, lifetime ?? SignInTokens.DefaultLifetime);

    private long Now => _clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// The names cover plain text, letters outside ASCII, and quotes, angle brackets and an
    /// ampersand, which JSON writers may escape. An accepted token leaves the refusal text empty.
    /// </summary>
    [Theory]
    [InlineData("an")]
    [InlineData("Nguyễn Ánh Dương")]
    [InlineData("<o'brien & \"co\">")]
    public void A_token_as_issued_names_its_account(string account)
    {
        var tokens = Tokens();
        Assert.Equal(account, tokens.Verify(tokens.Issue(account), out var refusal));
        Assert.Equal("", refusal);
    }

    /// <summary>
    /// The lifetime is 12 hours, or 43,200 seconds. At 43,199 the token is still good and at 43,200
    /// it is refused, so the expiry moment itself no longer counts.
    /// </summary>
    public static TheoryData<string, int, bool> Ages => new()
    {
        { "just made", 0, true },
        { "a second before its end", 12 * 3600 - 1, true },
        { "at its end", 12 * 3600, false },
        { "a day old", 24 * 3600, false },
    };

    [Theory]
    [MemberData(nameof(Ages))]
    public void A_token_is_accepted_until_its_expiry_on_the_server_clock(string what, int ageSeconds, bool accepted)
    {
        _ = what;
        var tokens = Tokens();
        var token = tokens.Issue("an", out var expires);
        Assert.Equal(_clock.GetUtcNow() + TimeSpan.FromHours(12), expires);

        _clock.Advance(ageSeconds);
        var account = tokens.Verify(token, out var refusal);

        Assert.Equal(accepted ? "an" : null, account);
        // The refusal must name the expiry time that was given at issue; any text after it is left
        // open.
        if (!accepted) Assert.StartsWith("expired at " + expires.ToString("u", System.Globalization.CultureInfo.InvariantCulture), refusal);
    }

    /// <summary>
    /// The token is issued for 30 minutes but verified by an instance with the default of 12 hours.
    /// It passes at 1,740 seconds and fails at 1,800, which shows that the expiry inside the token
    /// decides.
    /// </summary>
    [Fact]
    public void The_lifetime_is_the_setting_the_token_was_issued_under()
    {
        var shortLived = Tokens(TimeSpan.FromMinutes(30));
        var token = shortLived.Issue("an");
        _clock.Advance(29 * 60);
        Assert.Equal("an", Tokens().Verify(token, out _));
        _clock.Advance(60);
        Assert.Null(Tokens().Verify(token, out _));
    }

    /// <summary>
    /// Each function receives a fresh token and the current time in seconds. Position 10 lies four
    /// letters into the payload, as the prefix and its dot take six. The signed forms that carry an
    /// expiry set it an hour ahead, so age cannot be why they are refused.
    /// </summary>
    public static TheoryData<string, Func<string, long, string>> Tampered => new()
    {
        // Changed in transit: the signature no longer matches, or the text is no longer the one written.
        { "space before", (t, _) => " " + t },
        { "space after", (t, _) => t + " " },
        { "final newline", (t, _) => t + "\n" },
        { "final CR LF", (t, _) => t + "\r\n" },
        { "tab inside the payload", (t, _) => t.Insert(10, "\t") },
        { "space inside the signature", (t, _) => t.Insert(t.LastIndexOf('.') + 5, " ") },
        { "padding after the signature", (t, _) => t + "=" },
        { "padding after the payload", (t, _) => t.Insert(t.LastIndexOf('.'), "=") },
        { "a letter after the signature", (t, _) => t + "A" },
        { "a further segment", (t, _) => t + ".AAAA" },
        { "a final dot", (t, _) => t + "." },
        { "signature cut short", (t, _) => t[..^1] },
        { "stray bits in the signature's last letter", (t, _) => t[..^1] + StrayBits(t[^1]) },
        { "signature removed", (t, _) => t[..t.LastIndexOf('.')] },
        { "payload removed", (t, _) => "town1." + t[(t.LastIndexOf('.') + 1)..] },
        { "upper-case prefix", (t, _) => "TOWN1" + t[5..] },
        // Signed with the right secret, yet not in the one form this server writes.
        { "signed with padding", (_, now) => SignedPadded(Json("an", now, now + 3600, "0123456789ABCDEF0")) },
        { "signed with the standard alphabet", (_, now) => SignedStandardAlphabet(now) },
        { "signed with a blank in the payload", (_, now) => Signed(Encoding.UTF8.GetBytes(Json("an", now, now + 3600).Replace(",", ", "))) },
        { "signed with bytes after the payload", (_, now) => Signed([.. Encoding.UTF8.GetBytes(Json("an", now, now + 3600)), 0]) },
        { "signed with a blank after the payload", (_, now) => Signed(Encoding.UTF8.GetBytes(Json("an", now, now + 3600) + " ")) },
        { "signed with another field", (_, now) => Signed(Encoding.UTF8.GetBytes(Json("an", now, now + 3600)[..^1] + ",\"admin\":true}")) },
        { "signed without an expiry", (_, now) => Signed(Encoding.UTF8.GetBytes($"{{\"acc\":\"an\",\"iat\":{now},\"n\":\"0123456789ABCDEF\"}}")) },
        { "signed with an escaped account name", (_, now) => Signed(Encoding.UTF8.GetBytes(Json("\\u0061n", now, now + 3600))) },
        { "signed with a blank account name", (_, now) => Signed(Encoding.UTF8.GetBytes(Json(" an", now, now + 3600))) },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_tampered_form_is_refused(string what, Func<string, long, string> tamper)
    {
        _ = what;
        var tokens = Tokens();
        var forged = tamper(tokens.Issue("an")!, Now);
        Assert.Null(tokens.Verify(forged, out var refusal));
        // One general text covers every tampered form, distinct from the expiry message.
        Assert.Equal("not a sign-in token of this server", refusal);
    }

    [Fact]
    public void The_forging_helpers_make_tokens_that_verify_when_written_exactly_as_the_server_writes()
    {
        // Without this, the signed forms above could be refused for a fault of the helpers themselves.
        Assert.Equal("an", Tokens().Verify(Signed(Encoding.UTF8.GetBytes(Json("an", Now, Now + 3600))), out _));
    }

    /// <summary>
    /// Writes the fields in the server's order without blanks. The account is inserted as given,
    /// which lets a case pass an escape sequence through to the payload.
    /// </summary>
    private static string Json(string account, long issued, long expires, string nonce = "0123456789ABCDEF") =>
        $"{{\"acc\":\"{account}\",\"iat\":{issued},\"exp\":{expires},\"n\":\"{nonce}\"}}";

    private static string Signed(byte[] payload) => SignBody("town1." + Base64Url.EncodeToString(payload));

    /// <summary>
    /// The signature covers the prefix as well as the payload, so a change to either one breaks it.
    /// </summary>
    private static string SignBody(string body) => body + "." + Base64Url.EncodeToString(HMACSHA256.HashData(Secret, Encoding.ASCII.GetBytes(body)));

    /// <summary>
    /// With ten-digit times and the usual 16-letter nonce the payload is 69 bytes, a multiple of
    /// three, and gets no padding. The caller's 17-letter nonce makes it 70, and the assertion
    /// confirms that padding really appears.
    /// </summary>
    private static string SignedPadded(string json)
    {
        var padded = Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).Replace('+', '-').Replace('/', '_');
        Assert.EndsWith("=", padded);
        return SignBody("town1." + padded);
    }

    /// <summary>A payload whose base64url spelling has '-' or '_', signed in the standard alphabet's '+' and '/'.</summary>
    private static string SignedStandardAlphabet(long now)
    {
        for (var i = 0; ; i++)
        {
            // The three extra characters bring the payload to 72 bytes with ten-digit times, so no
            // padding is needed. The question mark then ends a group of three bytes, and its low
            // six bits, all ones, are spelled as a slash.
            var standard = Convert.ToBase64String(Encoding.UTF8.GetBytes(Json("an", now, now + 3600, i.ToString("X16", System.Globalization.CultureInfo.InvariantCulture) + "~?>")));
            // Padding would be a second difference, and without a plus or slash both alphabets
            // give the same text, so such payloads are passed over.
            if (standard.Contains('=') || !(standard.Contains('+') || standard.Contains('/'))) continue;
            return SignBody("town1." + standard);
        }
    }

    /// <summary>The letter whose top bits are the same and whose unused lowest bit differs.</summary>
    private static char StrayBits(char last)
    {
        // The 32 signature bytes fill 43 letters, and the last letter has two unused bits.
        // Flipping the lowest turns A into B or E into F, which a lenient decoder would read as
        // the same bytes.
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        return alphabet[alphabet.IndexOf(last) ^ 1];
    }
}
