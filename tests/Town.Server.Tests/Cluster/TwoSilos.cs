using Town.Testing.Postgres;
using Town.Testing.Server;

namespace Town.Server.Tests.Cluster;

/// <summary>
/// Two servers that are silos of one cluster over one store, on one server clock (the first's), each on its own free
/// ports, their membership in a PostgreSQL database of their own. Players sign in and open sockets on either; the
/// grains live wherever Orleans puts them.
/// </summary>
internal sealed class TwoSilos : IAsyncDisposable
{
    private readonly string _data;
    private readonly TestPostgresDatabase _membership;

    private TwoSilos(ServerFixture a, ServerFixture b, string data, TestPostgresDatabase membership)
    {
        A = a;
        B = b;
        _data = data;
        _membership = membership;
    }

    public ServerFixture A { get; }

    public ServerFixture B { get; private set; }

    public ManualServerClock Clock => A.Clock;

    public static async Task<TwoSilos> StartAsync()
    {
        var data = Path.Combine(Path.GetTempPath(), "town-cluster-" + Guid.NewGuid().ToString("N"));
        var membership = TestPostgres.Shared.CreateDatabase();
        ClusterSettings Settings() => new() { ClusterId = "town-test", MembershipDatabase = membership.ConnectionString, Renewal = TimeSpan.FromSeconds(1) };
        ServerFixture? a = null;
        try
        {
            a = await ServerFixture.StartAsync("quick", o => o.Cluster = Settings(), dataDirectory: data);
            var clock = a.Clock;
            var b = await ServerFixture.StartAsync("quick", o =>
            {
                o.TimeProvider = clock;
                o.Cluster = Settings();
            }, dataDirectory: data);
            return new TwoSilos(a, b, data, membership);
        }
        catch
        {
            if (a is not null) await a.DisposeAsync();
            membership.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await B.DisposeAsync();
        await A.DisposeAsync();
        _membership.Dispose();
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
