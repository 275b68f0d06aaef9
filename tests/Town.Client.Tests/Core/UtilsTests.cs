/*
 * Pins down the helpers in `Utils`: endpoint addresses, hex text and random keys. Endpoint tests
 * pass an `EndpointSettings` directly, or let `GetIpServer` find the one of the current game, and
 * `WithStandardPorts` fills the port placeholders of the expected text. The hex tests go both ways
 * through UTF-16 little endian, with malformed input checked through both the `Try` form and the
 * plain form. Keys are checked for alphabet, length and repeats.
 */
using System.Text;
using Town.Client.Core;
using Town.Engine;

namespace Town.Client.Tests.Core;

public class UtilsTests
{
    [Theory]
    [InlineData("API", "https://game.example:{api}")]
    [InlineData("WsMain", "wss://game.example:{game}/game")]
    [InlineData("WsEvent", "wss://game.example:{game}/event")]
    [InlineData("WsCasino", "wss://game.example:{casino}/ws")]
    [InlineData("WsCafe", "wss://game.example:{cafe}/")]
    [InlineData("AudioRadio", "http://game.example:{radio}/stream")]
    [InlineData("AudioRadioRoom5", "http://game.example:{radio5}/stream")]
    [InlineData("api", "")]
    [InlineData("WSMAIN", "")]
    [InlineData("Radio", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Endpoints_are_the_standard_addresses_of_the_one_host_with_sockets_over_tls_beyond_loopback(string? name, string expected)
    {
        var game = new Game(new ManualClock());
        game.Values.Get<EndpointSettings>().Host = "game.example";

        // The overload without settings reads those of the current game, so the host set above
        // counts only inside this scope.
        using (game.MakeCurrent()) Assert.Equal(WithStandardPorts(expected), Utils.GetIpServer(name));
    }

    // The expected addresses name the standard ports by their constants, never by number.
    private static string WithStandardPorts(string address) => address
        .Replace("{api}", EndpointSettings.StandardApiPort.ToString(), StringComparison.Ordinal)
        .Replace("{game}", EndpointSettings.StandardGamePort.ToString(), StringComparison.Ordinal)
        .Replace("{casino}", EndpointSettings.StandardCasinoPort.ToString(), StringComparison.Ordinal)
        .Replace("{cafe}", EndpointSettings.StandardCafePort.ToString(), StringComparison.Ordinal)
        .Replace("{radio5}", EndpointSettings.StandardRadio5Port.ToString(), StringComparison.Ordinal)
        .Replace("{radio}", EndpointSettings.StandardRadioPort.ToString(), StringComparison.Ordinal);

    [Fact]
    public void The_cafe_room_is_appended_to_the_cafe_endpoint()
    {
        // The cafe address ends in a slash, so a caller can append the room name directly and
        // still get a valid path.
        var settings = new EndpointSettings { Host = "10.0.0.5" };

        Assert.Equal(WithStandardPorts("wss://10.0.0.5:{cafe}/room3"), Utils.GetIpServer("WsCafe", settings) + "room3");
    }

    [Theory]
    [InlineData("127.0.0.1", null, "ws")]
    [InlineData("127.0.0.2", null, "ws")]
    [InlineData("localhost", null, "ws")]
    [InlineData("LocalHost", null, "ws")]
    [InlineData("[::1]", null, "ws")]
    [InlineData("::1", null, "ws")]
    [InlineData("192.0.2.7", null, "wss")]
    [InlineData("[2001:db8::1]", null, "wss")]
    [InlineData("localhost.example", null, "wss")]
    [InlineData("127.0.0.1", true, "wss")]
    [InlineData("game.example", false, "ws")]
    public void Loopback_keeps_plain_sockets_and_any_other_host_uses_tls_unless_set(string host, bool? overTls, string scheme)
    {
        var settings = new EndpointSettings { Host = host, SocketsOverTls = overTls };

        foreach (var name in new[] { "WsMain", "WsEvent", "WsCasino", "WsCafe" })
            Assert.StartsWith(scheme + "://", Utils.GetIpServer(name, settings));
        // The override and the loopback rule touch sockets alone: the API stays on https and the
        // radio on http for each host in the rows.
        Assert.StartsWith("https://", Utils.GetIpServer("API", settings));
        Assert.StartsWith("http://", Utils.GetIpServer("AudioRadio", settings));
    }

    [Fact]
    public void Port_overrides_change_only_the_ports_that_are_set()
    {
        // `GamePort` serves both WsMain and WsEvent, so 40002 shows up twice below. `Radio5Port`
        // is separate from the ordinary radio port, which is left unset and keeps its standard
        // value.
        var settings = new EndpointSettings { Host = "127.0.0.1", ApiPort = 40001, GamePort = 40002, Radio5Port = 40006, CasinoPort = 0, CafePort = 70000 };

        var table = new[] { "API", "WsMain", "WsEvent", "WsCasino", "WsCafe", "AudioRadio", "AudioRadioRoom5" }
            .Select(n => Utils.GetIpServer(n, settings));

        Assert.Equal(
        [
            "https://127.0.0.1:40001", "ws://127.0.0.1:40002/game", "ws://127.0.0.1:40002/event",
            // Out-of-range overrides are ignored.
            WithStandardPorts("ws://127.0.0.1:{casino}/ws"), WithStandardPorts("ws://127.0.0.1:{cafe}/"),
            WithStandardPorts("http://127.0.0.1:{radio}/stream"), "http://127.0.0.1:40006/stream",
        ], table);
    }

    [Fact]
    public void Without_a_host_or_a_game_there_is_no_endpoint()
    {
        Assert.Equal("", Utils.GetIpServer("API", new EndpointSettings()));
        // A host of blanks counts as no host, so no address with an empty host part is built.
        Assert.Equal("", Utils.GetIpServer("API", new EndpointSettings { Host = "  " }));
        string? outside = null;
        // Execution context normally flows into a new thread. Suppressing it keeps any current
        // game held there from reaching the lambda, which must then find none.
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() => outside = Utils.GetIpServer("API"));
            thread.Start();
            // Joining here makes sure `outside` has been written before the assertion reads it,
            // and that the flow is restored on the thread that suppressed it.
            thread.Join();
        }
        Assert.Equal("", outside);
    }

    [Theory]
    [InlineData("A")]
    [InlineData("")]
    [InlineData("Nguyễn Văn Đức")]
    [InlineData("Chào bạn, hôm nay trời đẹp quá! ạ ặ ờ ữ")]
    [InlineData("Xe đang sài bán gì bồ 🚗")]
    [InlineData("{0} \"quoted\" <b>")]
    public void Text_survives_the_round_trip_through_hex(string text)
    {
        var hex = Utils.ConvertStringToHex(text, Encoding.Unicode);

        // Each UTF-16 unit is two bytes and each byte two digits, so "A" gives 4 digits. The car
        // emoji is a surrogate pair, counts as 2 in `Length` and gives 8.
        Assert.Equal(text.Length * 4, hex.Length);
        Assert.Matches("^[0-9A-F]*$", hex);
        Assert.Equal(text, Utils.ConvertHexToString(hex, Encoding.Unicode));
        // Decoding also takes lower-case digits, and leaving out the encoding must give the same
        // text as `Encoding.Unicode`.
        Assert.Equal(text, Utils.ConvertHexToString(hex.ToLowerInvariant()));
    }

    [Theory]
    [InlineData("A", "4100")]
    [InlineData("đ", "1101")]
    [InlineData("Ứ", "E81E")]
    [InlineData(null, "")]
    public void Hex_text_is_the_upper_case_utf16_little_endian_bytes(string? text, string hex)
    {
        // The low byte comes first: "Ứ" is U+1EE8 and becomes E8 1E, "đ" is U+0111 and becomes 11
        // 01. Null text gives an empty string.
        Assert.Equal(hex, Utils.ConvertStringToHex(text));
    }

    [Theory]
    // A trailing odd digit is ignored.
    [InlineData("41007", true, "A")]
    [InlineData("4100", true, "A")]
    [InlineData("", true, "")]
    [InlineData(null, true, "")]
    // One byte is half a UTF-16 unit: it decodes to the replacement character, not a crash.
    [InlineData("41", true, "\uFFFD")]
    // Anything that is not a hex digit is a clear failure with empty text.
    [InlineData("41G0", false, "")]
    [InlineData("4100x", false, "")]
    [InlineData(" 4100", false, "")]
    [InlineData("+100", false, "")]
    [InlineData("0x41", false, "")]
    [InlineData("Xin chào", false, "")]
    [InlineData("٤١٠٠", false, "")]
    public void Malformed_hex_fails_clearly(string? hex, bool ok, string text)
    {
        Assert.Equal(ok, Utils.TryConvertHexToString(hex, out var decoded));
        Assert.Equal(text, decoded);
        // The plain form has no success flag, so its caller gets the same empty text for bad
        // digits as for empty input. Whoever must tell them apart needs `TryConvertHexToString`.
        Assert.Equal(text, Utils.ConvertHexToString(hex));
    }

    [Fact]
    public void Unique_keys_are_letters_and_digits_of_the_asked_length()
    {
        // No game is made current here, so keys have to be available without one too.
        var keys = Enumerable.Range(0, 2000).Select(_ => Utils.GetUniqueKey(10)).ToList();

        Assert.All(keys, k => Assert.Matches("^[a-zA-Z0-9]{10}$", k));
        // With 62 characters in 10 places there are about 8.4e17 keys, so a repeat among 2000 even
        // draws has a chance of a few in a million million.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Over 20000 draws every one of the 62 characters turns up.
        Assert.Equal(62, keys.SelectMany(k => k).Distinct().Count());
        Assert.Equal("", Utils.GetUniqueKey(0));
        // A negative length is treated like zero instead of throwing.
        Assert.Equal("", Utils.GetUniqueKey(-3));
        Assert.Equal(300, Utils.GetUniqueKey(300).Length);
    }
}
