/*
 * Connects to the server's six listeners and checks that each port serves its own paths, that the
 * client's endpoint table carries the ports really bound, and that a TLS connection that stays
 * silent is cut. The first test has to know its ports beforehand, so StartOnFreePortsAsync takes a
 * set from FreePorts and starts the fixture on it; the others use the ports the fixture reports
 * after its start. Utils.GetIpServer turns the table into the addresses a client would use.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Town.Client.Core;
using Town.Server;
using Town.Testing.Server;

namespace Town.Server.Tests.Hosting;

public sealed class ListenerTests
{
    [Fact]
    public async Task Six_free_ports_are_all_bound_and_reported_and_each_serves_only_its_own_endpoints()
    {
        var (server, wanted) = await StartOnFreePortsAsync();
        // A deconstructed tuple cannot be declared with await using, so this second variable ties
        // the server's disposal to the end of the method.
        await using var _ = server;
        Assert.Equal(wanted, server.Host.Ports);
        Assert.Contains(server.Logs.Lines, l => l.Contains("Listener limits: identify-grace-seconds 5, max-unnamed-per-address 1024"));

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var api = server.CreateHttpClient();
        // The 401 shows that the path is served on this port and lacks only a session; the casino
        // port answers the same path with 404 below.
        Assert.Equal(401, (int)(await api.GetAsync("/api/loadingdata/getconfig")).StatusCode);
        foreach (var port in new[] { wanted.Radio, wanted.Radio5 })
        {
            // The call returns once the headers are in. Waiting for the body of a running stream
            // would end in the ten-second timeout.
            using var radio = await http.GetAsync($"http://127.0.0.1:{port}/stream", HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, radio.StatusCode);
        }
        // Each path answers on its own port only.
        foreach (var (port, path) in new[] { (wanted.Casino, "/game"), (wanted.Game, "/ws"), (wanted.Cafe, "/stream"), (wanted.Radio, "/room1"), (wanted.Casino, "/api/loadingdata/getconfig") })
        {
            using var response = await http.GetAsync($"http://127.0.0.1:{port}{path}");
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path} on port {port}: {(int)response.StatusCode}");
        }
    }

    [Fact]
    public async Task The_casino_socket_listens_without_a_session_and_a_plain_request_there_is_told_to_use_a_websocket()
    {
        await using var server = await ServerFixture.StartAsync();
        using var socket = await server.ConnectCasinoAsync();
        // The socket is open before the clock moves, so it is there to hear the message that this
        // second brings.
        server.Clock.Advance(1);
        Assert.Contains("\"WSCD\"", await ServerFixture.ReceiveAsync(socket));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var plain = await http.GetAsync($"http://127.0.0.1:{server.Host.Ports.Casino}/ws");
        Assert.Equal(HttpStatusCode.BadRequest, plain.StatusCode);
    }

    [Fact]
    public async Task The_bound_ports_reach_the_clients_endpoint_table()
    {
        await using var server = await ServerFixture.StartAsync();
        var ports = server.Host.Ports;
        Assert.All(ServerPorts.Listeners, l => Assert.NotEqual(0, ports[l]));
        Assert.Equal(6, ServerPorts.Listeners.Select(l => ports[l]).Distinct().Count());

        var endpoints = server.Endpoints();
        Assert.Equal($"https://127.0.0.1:{ports.Api}", Utils.GetIpServer("API", endpoints));
        Assert.Equal($"http://127.0.0.1:{ports.Radio5}/stream", Utils.GetIpServer("AudioRadioRoom5", endpoints));
        // The client's addresses lead to the server's endpoints.
        var player = await server.LoginAsync("tam");
        using (var main = await server.ConnectAsync(new Uri(Utils.GetIpServer("WsMain", endpoints))))
        {
            await ServerFixture.SendAsync(main, ServerCommands.Basic("UpdateGold", player));
            Assert.Contains("\"UpdateGold\"", await ServerFixture.ReceiveAsync(main));
        }
        // The cafe entry in the table is a prefix that must end in a slash, since the room name is
        // appended to make the full path.
        using (var cafe = await server.ConnectAsync(new Uri(Utils.GetIpServer("WsCafe", endpoints) + "room1")))
        {
            // An unnamed character is turned away by the room itself.
            await ServerFixture.SendAsync(cafe, ServerCommands.Basic("CafeJoin", player));
            Assert.Contains("\"CafeErr\"", await ServerFixture.ReceiveAsync(cafe));
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var radio = await http.GetAsync(Utils.GetIpServer("AudioRadio", endpoints), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal((HttpStatusCode.OK, "audio/ogg"), (radio.StatusCode, radio.Content.Headers.ContentType?.MediaType));
    }

    [Fact]
    public async Task A_tls_handshake_that_never_comes_is_cut_at_its_time_limit()
    {
        // Half a second keeps the test short. The 20-second token below is only a backstop, which
        // turns a connection that is never cut into a cancelled read.
        await using var server = await ServerFixture.StartAsync(configure: o => o.Limits.TlsHandshakeTimeout = TimeSpan.FromSeconds(0.5));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Host.ApiPort);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var read = await tcp.GetStream().ReadAsync(new byte[16], limit.Token);
        // A read of 0 bytes means that the server closed the connection in an orderly way; a reset
        // would throw instead.
        Assert.Equal(0, read);
    }

    /// <summary>A server on six ports chosen beforehand; another program on this machine may take one meanwhile, so a few tries.</summary>
    private static async Task<(ServerFixture, ServerPorts)> StartOnFreePortsAsync()
    {
        // Attempts 1 to 4 swallow an "in use" failure and choose new ports. On the fifth the
        // filter is false, so the exception reaches the test, as a failure of another kind does at
        // once.
        for (var attempt = 1; ; attempt++)
        {
            var wanted = FreePorts();
            try
            {
                return (await ServerFixture.StartAsync(configure: o => o.Ports = wanted), wanted);
            }
            catch (InvalidOperationException e) when (attempt < 5 && e.Message.Contains("in use", StringComparison.Ordinal))
            {
            }
        }
    }

    /// <summary>Six distinct ports that were free a moment ago.</summary>
    internal static ServerPorts FreePorts()
    {
        // ToList is needed: a lazy query would make new listeners at each pass, and the ones
        // started would not be the ones asked for their ports. All six are started before the
        // first is stopped, so the system cannot hand out one port twice.
        var probes = ServerPorts.Listeners.Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        foreach (var p in probes) p.Start();
        var ports = probes.Select(p => ((IPEndPoint)p.LocalEndpoint).Port).ToList();
        foreach (var p in probes) p.Stop();
        return new ServerPorts(ports[0], ports[1], ports[2], ports[3], ports[4], ports[5]);
    }
}
