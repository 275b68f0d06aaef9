/*
 * Starts a server with the wheel event switched off, then checks over HTTP that the configuration
 * shows it and over the socket that a spin is refused.
 */
using Town.Server.Tests.Sockets;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Social;

/// <summary>With the wheel event stopped the configuration says so and every spin is refused with nothing changed.</summary>
public sealed class WheelEventOffTests
{
    [Fact]
    public async Task The_event_switch_turns_the_configuration_flag_and_the_spin_off_together()
    {
        await using var server = await ServerFixture.StartAsync("quick", o => o.WheelEvent = false);
        await using var s = await SocketSession.OpenAsync(server, "nowheel");
        using var client = server.CreateHttpClient();
        var config = System.Text.Json.JsonDocument.Parse((await server.TableAsync(client, "getconfig", s.Player)).Body).RootElement;
        Assert.False(config.GetProperty("Data").GetProperty("SpinGame").GetBoolean());
        Assert.Equal("SpinWheelErr", (await s.AskAsync(Basic("SpinWheel", s.Player))).GetProperty("kind").GetString());
        // The refused spin must leave the starting gold of 5,000 whole, without the cost taken.
        Assert.Equal(5000, await s.GoldAsync());
        // Counted over all players, so a row stored under any id would fail here.
        Assert.Equal(0L, server.Scalar("SELECT COUNT(*) FROM wheel_spins"));
    }
}
