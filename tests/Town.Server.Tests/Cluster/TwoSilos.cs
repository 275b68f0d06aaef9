using Town.Testing.Postgres;
using Town.Testing.Server;

namespace Town.Server.Tests.Cluster;

/// <summary>
/// Two servers that are silos of one cluster over one store, on one server clock (the first's), each on its own free
/// ports, the town and their membership in one PostgreSQL database of their own. Players sign in and open sockets on either; the
/// grains live wherever Orleans puts them.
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
        ClusterSettings Settings() => new() { ClusterId = "town-test", Renewal = TimeSpan.FromSeconds(1) };
        var a = await ServerFixture.StartAsync("quick", o => o.Cluster = Settings(), dataDirectory: data, store: ServerStore.Postgres);
        try
        {
            var clock = a.Clock;
            var b = await ServerFixture.StartAsync("quick", o =>
            {
                o.TimeProvider = clock;
                o.Cluster = Settings();
            }, dataDirectory: data, sharedStore: a.StoreDatabase);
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

    /// <summary>Moves the shared clock a second at a time; each time both silos' schedules catch up.</summary>
    public async Task TickAsync(int seconds = 1)
    {
        for (var i = 0; i < seconds; i++)
        {
            Clock.Advance(1);
            await A.Host.Sockets.Casino.Tables.CaughtUpAsync();
            await B.Host.Sockets.Casino.Tables.CaughtUpAsync();
        }
    }

    /// <summary>Ticks until <paramref name="listener"/> hears the count <paramref name="counter"/>.</summary>
    public async Task TickUntilAsync(CasinoListener listener, int counter)
    {
        var tables = A.Host.Sockets.Casino.Tables;
        for (var i = 0; i < 80; i++)
        {
            await TickAsync();
            if (tables.CountAt(tables.Handled - 1) is not { } sent) continue;
            await listener.UntilAsync("WSCD", sent);
            if (sent == counter) return;
        }
        Assert.Fail($"the count never reached {counter}");
    }
}
