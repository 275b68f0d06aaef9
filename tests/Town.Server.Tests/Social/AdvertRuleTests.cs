using System.Text.Json;
using Town.Server.Tests.Sockets;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Social;

/// <summary>The advert reward: paid once per cool-down and up to the daily cap, counted across a restart.</summary>
public class AdvertRuleTests : IAsyncLifetime
{
    /// <summary>The store the server keeps the town in; a class per store runs the same tests on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync("quick", store: Store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static async Task<string> AdvertAsync(SocketSession s) =>
        (await s.AskAsync(Basic("AddGoldAds", s.Player))).GetProperty("kind").GetString()!;

    [StoreFact]
    public async Task An_advert_pays_once_per_cool_down_and_ten_times_a_day_across_a_restart()
    {
        // The quick profile shortens the 60 s cool-down to 6 s; the cap stays at 10.
        var cooldown = TimeSpan.FromSeconds(6);
        await using (var s = await SocketSession.OpenAsync(_server, "viewer"))
        {
            Assert.Equal("AddGoldAds", await AdvertAsync(s));
            Assert.Equal(6_000, await s.GoldAsync());
            Assert.Equal("AddGoldAdsErr", await AdvertAsync(s));
            _server.Clock.Advance(cooldown - TimeSpan.FromSeconds(0.5));
            Assert.Equal("AddGoldAdsErr", await AdvertAsync(s));
            _server.Clock.Advance(TimeSpan.FromSeconds(0.5));
            Assert.Equal("AddGoldAds", await AdvertAsync(s));
            Assert.Equal(7_000, await s.GoldAsync());
        }

        await _server.RestartAsync();
        await using var again = await SocketSession.OpenAsync(_server, "viewer");
        Assert.Equal("AddGoldAdsErr", await AdvertAsync(again));
        for (var i = 3; i <= 10; i++)
        {
            _server.Clock.Advance(cooldown);
            Assert.Equal("AddGoldAds", await AdvertAsync(again));
        }
        _server.Clock.Advance(cooldown);
        Assert.Equal("AddGoldAdsErr", await AdvertAsync(again));
        Assert.Equal(15_000, await again.GoldAsync());

        _server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal("AddGoldAds", await AdvertAsync(again));
        Assert.Equal(16_000, await again.GoldAsync());
        Assert.Equal(11_000L, _server.Scalar("SELECT SUM(delta) FROM gold_ledger WHERE player_id = $id AND reason = 'advert'", ("$id", again.Player.Id)));
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class AdvertRuleTestsOnPostgres : AdvertRuleTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
