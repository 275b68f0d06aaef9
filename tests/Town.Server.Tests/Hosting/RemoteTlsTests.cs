/*
 * Checks that a server listening beyond loopback puts its WebSockets on TLS: the endpoint table
 * gives wss addresses, the main and casino sockets work over them, and a plain ws client and one
 * that lacks trust in the certificate both fail. LocalAddressBeyondLoopback decides the setup, so
 * the path taken depends on the machine. The connections use the addresses from the table, as a
 * client would.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Net.WebSockets;
using Town.Client.Core;
using Town.Testing.Server;

namespace Town.Server.Tests.Hosting;

public sealed class RemoteTlsTests
{
    [Fact]
    public async Task A_server_beyond_loopback_serves_its_sockets_over_tls_and_the_client_reaches_it_with_wss()
    {
        // A local address other than loopback when the machine has one; otherwise loopback with TLS forced.
        var address = LocalAddressBeyondLoopback();
        await using var server = await ServerFixture.StartAsync(configure: o =>
        {
            // With an outside address SocketsOverTls is left alone, so the assertion below shows
            // that the server turned it on by itself. In the fallback it only confirms the forced
            // setting.
            if (address is null) o.SocketsOverTls = true;
            else o.Address = address.ToString();
        });
        Assert.True(server.Host.SocketsOverTls);

        var endpoints = server.Endpoints();
        var main = Utils.GetIpServer("WsMain", endpoints);
        Assert.StartsWith("wss://", main);
        Assert.StartsWith("wss://", Utils.GetIpServer("WsCafe", endpoints));
        var player = await server.LoginAsync("hai");
        using (var socket = await server.ConnectAsync(new Uri(main)))
        {
            await ServerFixture.SendAsync(socket, ServerCommands.Basic("UpdateGold", player));
            Assert.Contains("\"UpdateGold\"", await ServerFixture.ReceiveAsync(socket));
        }
        using (var casino = await server.ConnectCasinoAsync(new Uri(Utils.GetIpServer("WsCasino", endpoints))))
        {
            server.Clock.Advance(1);
            Assert.Contains("\"WSCD\"", await ServerFixture.ReceiveAsync(casino));
        }
        // Plain ws is not served there, and a client that does not trust the certificate is refused.
        using (var plain = new ClientWebSocket())
            await Assert.ThrowsAnyAsync<WebSocketException>(() => plain.ConnectAsync(new Uri(main.Replace("wss://", "ws://", StringComparison.Ordinal)), CancellationToken.None));
        using (var untrusting = new ClientWebSocket())
            await Assert.ThrowsAnyAsync<WebSocketException>(() => untrusting.ConnectAsync(new Uri(main), CancellationToken.None));
    }

    /// <summary>
    /// Gives the first IPv4 address of an interface that is up, or null when there is none. IPv6 is
    /// passed over, so a machine with IPv6 alone takes the loopback fallback.
    /// </summary>
    private static IPAddress? LocalAddressBeyondLoopback() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
}
