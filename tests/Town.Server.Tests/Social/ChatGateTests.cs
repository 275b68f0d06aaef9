/*
 * Checks the chat allowance over real event sockets, with the server clock moved by hand. xUnit
 * builds a new instance for the test, so InitializeAsync starts a server for it and DisposeAsync
 * stops it. One player sends over two connections while a third listens, and every frame passes
 * through Line, which checks its kind before the test reads it. The reads must follow the order of
 * the sends, since each socket hands out its messages first in, first out.
 */
using System.Text.Json;
using Town.Server.Tests.Sockets;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Social;

/// <summary>The chat allowance at its defaults: one line per two seconds per player, the excess answered to its sender alone.</summary>
public sealed class ChatGateTests : IAsyncLifetime
{
    private ServerFixture _server = null!;

    // The fixture's own limits, with the chat gate at the server's defaults.
    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync("quick", o =>
    {
        // A new ListenerLimits holds the server's own defaults, so only these two values replace
        // the fixture's.
        var defaults = new Town.Server.ListenerLimits();
        o.Limits.ChatBurst = defaults.ChatBurst;
        o.Limits.ChatPerSecond = defaults.ChatPerSecond;
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_second_line_within_two_seconds_reaches_nobody_and_brings_its_sender_the_polite_line_across_connections()
    {
        var player = await _server.LoginAsync("fast");
        using var sender = await _server.ConnectEventAsync();
        using var second = await _server.ConnectEventAsync();
        using var listener = await _server.ConnectEventAsync();

        await ServerFixture.SendAsync(sender, Chat(player, Hex("một")));
        // All three sockets are read, because a copy left waiting on one of them would be taken
        // for the next answer.
        Assert.Equal(Hex("một"), Line(await ServerFixture.ReceiveAsync(listener)).GetProperty("data").GetString());
        Assert.Equal(Hex("một"), Line(await ServerFixture.ReceiveAsync(second)).GetProperty("data").GetString());
        Assert.Equal(Hex("một"), Line(await ServerFixture.ReceiveAsync(sender)).GetProperty("data").GetString());

        // At one line per two seconds, 1.9 s earns back 0.95 of a line, just short of the whole
        // one needed.
        _server.Clock.Advance(TimeSpan.FromSeconds(1.9));
        await ServerFixture.SendAsync(second, Chat(player, Hex("hai")));
        var polite = Line(await ServerFixture.ReceiveAsync(second));
        Assert.Equal(Hex("Hệ thống"), polite.GetProperty("name").GetString());
        Assert.Equal(Hex("Bạn gửi nhanh quá, chờ một chút rồi gửi tiếp nhé."), polite.GetProperty("data").GetString());
        Assert.True(polite.GetProperty("admin").GetBoolean());

        _server.Clock.Advance(TimeSpan.FromSeconds(2));
        await ServerFixture.SendAsync(sender, Chat(player, Hex("ba")));
        // The next thing the listener hears is the third line: the second reached no one else.
        Assert.Equal(Hex("ba"), Line(await ServerFixture.ReceiveAsync(listener)).GetProperty("data").GetString());
    }

    private static JsonElement Line(string? text)
    {
        Assert.NotNull(text);
        var line = JsonDocument.Parse(text).RootElement;
        Assert.Equal("GetMesNSendAll", line.GetProperty("kind").GetString());
        return line;
    }
}
