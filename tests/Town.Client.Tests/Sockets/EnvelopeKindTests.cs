/*
 * Holds SocketText.TryReadKind, which reads the kind straight from UTF-8 bytes, to the same result
 * as WireJson decoding the whole BaseData envelope. The samples cover nested and repeated kinds,
 * wrong types and malformed text.
 */
using System.Text;
using Town.Client.Core;
using Town.Client.Net;

namespace Town.Client.Tests.Sockets;

public class EnvelopeKindTests
{
    [Theory]
    [InlineData("{\"kind\":\"UpdateGold\",\"gold\":\"1\"}")]
    [InlineData("  {\"a\":{\"kind\":\"Inner\"},\"kind\":\"Outer\"} ")]
    [InlineData("{\"kind\":\"First\",\"kind\":\"Last\"}")]
    [InlineData("{\"kind\":null}")]
    [InlineData("{\"Kind\":\"UpdateGold\"}")]
    [InlineData("{\"kind\":12}")]
    [InlineData("{\"kind\":\"A\"} trailing")]
    [InlineData("{\"kind\":\"A\",}")]
    [InlineData("{\"kind\":\"A\" /* note */}")]
    [InlineData("[{\"kind\":\"A\"}]")]
    [InlineData("\"kind\"")]
    [InlineData("")]
    [InlineData("{\"kind\":\"Th\\u1eed\"}")]
    public void Reading_the_kind_from_bytes_agrees_with_decoding_the_envelope(string text)
    {
        var decoded = WireJson.TryDecode<BaseData>(text, out var envelope, out _);

        var read = SocketText.TryReadKind(Encoding.UTF8.GetBytes(text), out var kind, out _);

        Assert.Equal(decoded, read);
        // The kinds are compared only after a successful decode; for rejected text it is enough
        // that both fail.
        if (decoded) Assert.Equal(envelope!.kind, kind);
    }

    [Fact]
    public void Nesting_deeper_than_the_decoder_allows_fails_alike()
    {
        // The 80 arrays are all closed, so the text is well-formed JSON and only its depth can
        // make it fail.
        var text = "{\"kind\":\"A\",\"x\":" + new string('[', 80) + new string(']', 80) + "}";
        Assert.False(WireJson.TryDecode<BaseData>(text, out _, out _));
        Assert.False(SocketText.TryReadKind(Encoding.UTF8.GetBytes(text), out _, out _));
    }
}
