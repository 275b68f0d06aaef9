using System.Net;
using Town.Testing.Server;

namespace Town.Server.Tests.Cluster;

/// <summary>
/// Two servers that are silos of one cluster over one store, on one server clock (the first's), each on its own free
/// ports. Players sign in and open sockets on either; the grains live wherever Orleans puts them.
/// </summary>
internal sealed class TwoSilos : IAsyncDisposable
{
    private readonly string _data;

    private TwoSilos(ServerFixture a, ServerFixture b, string data)
    {
        A = a;
        B = b;
        _data = data;
    }

    public ServerFixture A { get; }

    public ServerFixture B { get; private set; }

    public ManualServerClock Clock => A.Clock;

    public static async Task<TwoSilos> StartAsync()
    {
        var data = Path.Combine(Path.GetTempPath(), "town-cluster-" + Guid.NewGuid().ToString("N"));
        var cluster = "town-test-" + Guid.NewGuid().ToString("N");
        var a = await ServerFixture.StartAsync("quick", o => o.Cluster = new ClusterSettings { ClusterId = cluster, Renewal = TimeSpan.FromSeconds(1) },
            dataDirectory: data);
        try
        {
            var b = await ServerFixture.StartAsync("quick", o =>
            {
                o.TimeProvider = a.Clock;
                o.Cluster = new ClusterSettings
                {
                    ClusterId = cluster,
                    Renewal = TimeSpan.FromSeconds(1),
                    PrimarySilo = new IPEndPoint(IPAddress.Loopback, a.Host.SiloPort),
                };
            }, dataDirectory: data);
            return new TwoSilos(a, b, data);
        }
        catch
        {
            await a.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await B.DisposeAsync();
        await A.DisposeAsync();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
