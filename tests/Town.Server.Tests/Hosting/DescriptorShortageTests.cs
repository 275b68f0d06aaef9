using System.Net;
using System.Net.Sockets;
using Town.Testing.Server;

namespace Town.Server.Tests.Hosting;

public sealed class DescriptorShortageTests
{
    [Fact]
    public async Task Short_of_file_descriptors_the_server_refuses_newcomers_keeps_serving_open_connections_and_recovers()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(Path.GetTempPath(), "town-fd-" + Guid.NewGuid().ToString("N"));
        var flood = new List<TcpClient>();
        try
        {
            await using var program = await ServerProgram.StartAsync(dir, openFileLimit: 600);
            // A short plain answer on the radio port (its stream never ends).
            var radio = $"http://127.0.0.1:{program.Ports.Radio}/";
            // One kept-alive connection, open before the shortage.
            using var kept = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) });
            Assert.Equal(HttpStatusCode.NotFound, (await kept.GetAsync(radio)).StatusCode);

            var refused = 0;
            for (var i = 0; i < 300; i++)
            {
                var tcp = new TcpClient();
                try
                {
                    await tcp.ConnectAsync(IPAddress.Loopback, program.Ports.Game);
                    flood.Add(tcp);
                }
                catch (SocketException)
                {
                    // Cut off before the connect call even returned.
                    refused++;
                    tcp.Dispose();
                }
            }
            // Those over the cap are closed by the server as soon as they are accepted.
            var closedByServer = flood.Select(async tcp =>
            {
                try
                {
                    return await tcp.GetStream().ReadAsync(new byte[1]) == 0;
                }
                catch (IOException)
                {
                    return true;
                }
            }).ToList();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (refused + closedByServer.Count(t => t.IsCompletedSuccessfully && t.Result) < 50 && DateTime.UtcNow < deadline)
                await Task.Delay(20);
            refused += closedByServer.Count(t => t.IsCompletedSuccessfully && t.Result);
            Assert.True(refused >= 50, $"only {refused} of the flood were refused");
            Assert.False(program.HasExited);
            Assert.Equal(HttpStatusCode.NotFound, (await kept.GetAsync(radio)).StatusCode);

            foreach (var tcp in flood) tcp.Dispose();
            flood.Clear();
            using var fresh = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            Assert.Equal(HttpStatusCode.NotFound, (await fresh.GetAsync(radio)).StatusCode);
        }
        finally
        {
            foreach (var tcp in flood) tcp.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
