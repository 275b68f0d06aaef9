/*
 * Checks the rules for buying, riding and selling vehicles by sending socket commands to a test
 * server and comparing the replies with what the server stored. The tests sign in players, set
 * their gold, level or car house level in the database, send a command, and then read gold, ledger
 * and garage again. A new player already owns one vehicle in use, the V1, so vehicle counts and
 * garage lists include it. Baselines for refusals are taken after the setup purchases, so a
 * refused command must leave those numbers unchanged.
 */
using System.Text.Json;
using Town.Server.Tests.Sockets;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Rules;

public class VehicleRuleTests : RuleTestBase
{
    /// <summary>
    /// Fetches the player's base table over HTTP, apart from the socket that carries the commands.
    /// The clone detaches the element from its JsonDocument, so callers can keep it without holding
    /// the document.
    /// </summary>
    private async Task<JsonElement> BaseTableAsync(SignedInPlayer player)
    {
        using var client = Server.CreateHttpClient();
        var (status, body) = await Server.TableAsync(client, "getbaselevelgame", player);
        Assert.Equal(200, status);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// Reduces each owned vehicle to a tuple so that whole garages can be compared by value. ID is
    /// the model, such as V2, while IDG is the key of one particular vehicle; two V3s share the
    /// first and differ in the second.
    /// </summary>
    private async Task<List<(string Id, string Idg, double Price, bool InUse)>> GarageAsync(SignedInPlayer player) =>
        (await BaseTableAsync(player)).GetProperty("VehiclesGara").EnumerateArray()
            .Select(v => (v.GetProperty("ID").GetString()!, v.GetProperty("IDG").GetString()!, v.GetProperty("Price").GetDouble(), v.GetProperty("InUse").GetBoolean()))
            .ToList();

    /// <summary>
    /// Asserts success before returning the data, so a setup purchase that is refused stops the
    /// test here instead of distorting a later check.
    /// </summary>
    private static async Task<JsonElement> BoughtAsync(SocketSession s, string model)
    {
        var reply = await s.AskAsync(BuyVehicle(s.Player, model));
        Assert.Equal("UserBuyVehicle", Kind(reply));
        return reply.GetProperty("data");
    }

    /// <summary>
    /// The car house level decides how many vehicles fit: 2 at level 1 and 5 at level 3, as the
    /// refusal cases below show.
    /// </summary>
    private void SetCarHouse(string playerId, int level) =>
        Server.ChangePlayer(playerId, "UPDATE players SET car_house_level = $l WHERE id = $id", ("$l", level), ("$id", playerId));

    private long Vehicles(string playerId) =>
        (long)Server.Scalar("SELECT COUNT(*) FROM vehicles WHERE player_id = $id", ("$id", playerId))!;

    /// <summary>
    /// Buys the same model twice, because one purchase could not show that the key belongs to the
    /// vehicle and not to the model.
    /// </summary>
    [StoreFact]
    public async Task A_purchase_takes_exactly_the_listed_price_and_adds_an_idle_vehicle_with_a_new_key_and_its_price_paid()
    {
        await using var s = await PlayerAsync("an", gold: 100_000, level: 20);
        SetCarHouse(s.Player.Id, 4);
        // Prices come from the market list the server offers, so the test follows a change in the
        // catalogue.
        var market = (await BaseTableAsync(s.Player)).GetProperty("Vehicles").EnumerateArray()
            .ToDictionary(v => v.GetProperty("ID").GetString()!, v => v.GetProperty("Price").GetDouble());
        var cub = Assert.Single(await GarageAsync(s.Player));

        // The ledger total is read before buying, since only its change is compared: it must fall
        // by the same amount as the gold.
        var ledger = Ledger(s.Player.Id);
        var first = await BoughtAsync(s, "V3");
        var second = await BoughtAsync(s, "V3");
        var keys = new[] { cub.Idg, first.GetProperty("IDG").GetString(), second.GetProperty("IDG").GetString() };
        Assert.Equal(3, keys.Distinct().Count());
        Assert.All(keys, k => Assert.False(string.IsNullOrEmpty(k)));
        Assert.Equal(("V3", market["V3"], false), (first.GetProperty("ID").GetString(), first.GetProperty("Price").GetDouble(), first.GetProperty("InUse").GetBoolean()));

        var spent = (long)(2 * market["V3"]);
        Assert.Equal(100_000 - spent, StoredGold(s.Player.Id));
        // The gold reported over the socket must agree with the stored gold, or the player would
        // see a wrong balance.
        Assert.Equal(StoredGold(s.Player.Id), await s.GoldAsync());
        Assert.Equal(ledger - spent, Ledger(s.Player.Id));
        // The expected list is in order of purchase with the starter first; the starter has price
        // 0 and stays in use, as buying does not switch vehicles.
        Assert.Equal([(cub.Id, cub.Idg, 0, true), ("V3", keys[1]!, market["V3"], false), ("V3", keys[2]!, market["V3"], false)], await GarageAsync(s.Player));
    }

    /// <summary>
    /// Each row breaks one condition and leaves the others satisfied, so the reply can be traced to
    /// it. The starter takes a place too: at car house level 1, one earlier purchase plus the
    /// starter fills both places. V3 costs 12,000, so 11,999 is one short, and level 5 is one below
    /// what it needs.
    /// </summary>
    public static TheoryData<string, string, long, int, int, int, string> BuyRefusals => new()
    {
        // case, model, gold, level, car house level, vehicles bought before, reply
        { "the starter model", "V1", 1_000_000, 30, 4, 0, "UserBuyVehicleErr" },
        { "an unknown model", "V9", 1_000_000, 30, 4, 0, "UserBuyVehicleErr" },
        { "no model", "", 1_000_000, 30, 4, 0, "UserBuyVehicleErr" },
        { "garage full at car house level 1 (2 places)", "V2", 1_000_000, 30, 1, 1, "UserBuyVehicleErr" },
        { "garage full at car house level 3 (5 places)", "V2", 1_000_000, 30, 3, 4, "UserBuyVehicleErr" },
        { "level one below the model's", "V3", 1_000_000, 5, 4, 0, "UserLevelErr" },
        { "one gold short of the price", "V3", 11_999, 30, 4, 0, "UserGoldErr" },
    };

    [StoreTheory]
    [MemberData(nameof(BuyRefusals))]
    public async Task A_refused_purchase_takes_nothing_and_adds_nothing(string why, string model, long gold, int level, int carHouse, int before, string reply)
    {
        // The account name is derived from the case text to give the cases different names. String
        // hashes vary between runs, so the name is not stable and nothing may depend on it.
        await using var s = await PlayerAsync("r" + Math.Abs(why.GetHashCode()) % 100000, gold: 10_000_000, level: 30);
        SetCarHouse(s.Player.Id, 4);
        // The earlier vehicles are bought with ample gold, level and room; the limits under test
        // are set afterwards, since they could block these purchases as well.
        for (var i = 0; i < before; i++) await BoughtAsync(s, "V2");
        Server.ChangePlayer(s.Player.Id, "UPDATE players SET gold = $g, level = $l, car_house_level = $c WHERE id = $id",
            ("$g", gold), ("$l", level), ("$c", carHouse), ("$id", s.Player.Id));
        var ledger = Ledger(s.Player.Id);

        Assert.Equal(reply, Kind(await s.AskAsync(BuyVehicle(s.Player, model))));
        Assert.Equal(gold, StoredGold(s.Player.Id));
        Assert.Equal(ledger, Ledger(s.Player.Id));
        // The starter accounts for the one added to the vehicles bought before.
        Assert.Equal(1L + before, Vehicles(s.Player.Id));
    }

    /// <summary>
    /// Runs one valid switch, then a series of invalid ones against the resulting state, and
    /// finally reads the garage after a restart to show that the switch was stored.
    /// </summary>
    [StoreFact]
    public async Task A_switch_leaves_exactly_the_new_vehicle_in_use_also_after_a_restart_and_a_stale_or_foreign_one_changes_nothing()
    {
        // Not declared with await using, because this session has to be closed before the restart
        // below; the finally block does that even when an assertion fails.
        var s = await PlayerAsync("binh", gold: 100_000, level: 20);
        var player = s.Player;
        string cub, dream, wave;
        try
        {
            await using var other = await PlayerAsync("chi", gold: 100_000, level: 20);
            var foreign = (await BoughtAsync(other, "V2")).GetProperty("IDG").GetString()!;
            cub = (await GarageAsync(player))[0].Idg;
            // Three vehicles are needed, the starter and two purchases, which is more than the 2
            // places of level 1.
            SetCarHouse(player.Id, 2);
            dream = (await BoughtAsync(s, "V2")).GetProperty("IDG").GetString()!;
            wave = (await BoughtAsync(s, "V3")).GetProperty("IDG").GetString()!;

            // The arguments are the model and key of the vehicle to ride, then the key of the one
            // ridden now.
            var reply = await s.AskAsync(UseVehicle(player, "V2", dream, cub));
            Assert.Equal("UserUseVehicle", Kind(reply));
            // The two keys in the reply describe the state before the switch: IDGInUse is the cub
            // just put away, and IDGUnUse is the dream that was idle until now.
            Assert.Equal((cub, dream), (reply.GetProperty("data").GetProperty("IDGInUse").GetString(), reply.GetProperty("data").GetProperty("IDGUnUse").GetString()));

            // From here the dream is the one in use, so a valid request would name it as ridden.
            // Most rows spoil one part of such a request, for instance by naming the cub, which
            // was correct one switch earlier.
            var refused = new (string Why, string Model, string Idg, string Ridden)[]
            {
                ("a stale ridden key (the one just put away)", "V3", wave, cub),
                ("the vehicle in use as the one to ride", "V2", dream, dream),
                ("another player's vehicle to ride", "V2", foreign, dream),
                ("another player's vehicle as the ridden one", "V3", wave, foreign),
                ("a model that is not the vehicle's", "V2", wave, dream),
                ("an unknown key", "V3", "no-such-vehicle", dream),
                ("empty keys", "V3", "", ""),
            };
            // The case text is passed as the assertion message, so a failure names the row.
            foreach (var c in refused)
                Assert.True(Kind(await s.AskAsync(UseVehicle(player, c.Model, c.Idg, c.Ridden))) == "UserUseVehicleErr", c.Why);
            Assert.Equal([(cub, false), (dream, true), (wave, false)], (await GarageAsync(player)).Select(v => (v.Idg, v.InUse)));
            Assert.True((await GarageAsync(other.Player)).Single(v => v.Idg == foreign).InUse is false);
        }
        finally
        {
            await s.DisposeAsync();
        }

        await Server.RestartAsync();
        var garage = await GarageAsync(player);
        Assert.Equal(dream, garage.Single(v => v.InUse).Idg);
        Assert.Equal(3, garage.Count);
    }

    /// <summary>
    /// Wave is put in use first, which leaves the cub and the dream idle and gives the refusals a
    /// vehicle that may not be sold.
    /// </summary>
    [StoreFact]
    public async Task A_sale_refunds_seventy_percent_of_an_idle_vehicles_price_once_and_never_sells_the_one_in_use()
    {
        await using var s = await PlayerAsync("dung", gold: 100_000, level: 20);
        await using var other = await PlayerAsync("giang", gold: 100_000, level: 20);
        var p = s.Player;
        SetCarHouse(p.Id, 3);
        var cub = (await GarageAsync(p))[0].Idg;
        var dream = (await BoughtAsync(s, "V2")).GetProperty("IDG").GetString()!;
        var wave = (await BoughtAsync(s, "V3")).GetProperty("IDG").GetString()!;
        var foreign = (await BoughtAsync(other, "V2")).GetProperty("IDG").GetString()!;
        Assert.Equal("UserUseVehicle", Kind(await s.AskAsync(UseVehicle(p, "V3", wave, cub))));
        // Taken after the purchases, so the refund can be checked on its own: 100,000 less 5,000
        // and 12,000 leaves 83,000.
        var gold = StoredGold(p.Id);

        foreach (var (why, model, idg) in new[] { ("in use", "V3", wave), ("foreign", "V2", foreign), ("wrong model", "V3", dream), ("unknown", "V2", "no-such-vehicle"), ("no key", "V2", "") })
            Assert.True(Kind(await s.AskAsync(SellVehicle(p, model, idg))) == "UserSellVehicleErr", why);
        Assert.Equal(gold, StoredGold(p.Id));

        var ledger = Ledger(p.Id);
        var sold = await s.AskAsync(SellVehicle(p, "V2", dream));
        Assert.Equal("UserSellVehicle", Kind(sold));
        // The reply carries the price paid, 5,000, and not the refund; the gold grows by 70
        // percent of it, 3,500.
        Assert.Equal((dream, 5000.0), (sold.GetProperty("data").GetProperty("IDG").GetString(), sold.GetProperty("data").GetProperty("Price").GetDouble()));
        Assert.Equal(gold + 3500, StoredGold(p.Id));
        Assert.Equal(ledger + 3500, Ledger(p.Id));
        // Repeating the sale must fail, or one vehicle could be refunded twice.
        Assert.Equal("UserSellVehicleErr", Kind(await s.AskAsync(SellVehicle(p, "V2", dream))));
        Assert.Equal(gold + 3500, await s.GoldAsync());

        // The starter, idle now, was bought for nothing and sells for nothing.
        Assert.Equal("UserSellVehicle", Kind(await s.AskAsync(SellVehicle(p, "V1", cub))));
        Assert.Equal(gold + 3500, StoredGold(p.Id));
        Assert.Equal([(wave, true)], (await GarageAsync(p)).Select(v => (v.Idg, v.InUse)));
        Assert.Equal(2L, Vehicles(other.Player.Id));
    }

    [StoreFact]
    public async Task The_refund_follows_the_price_paid_not_todays_price()
    {
        await using var s = await PlayerAsync("hai", gold: 100_000, level: 20);
        var dream = (await BoughtAsync(s, "V2")).GetProperty("IDG").GetString()!;
        // Gives this one vehicle a stored price that differs from the catalogue's 5,000, so the
        // two possible bases for the refund lead to different sums.
        Server.Execute("UPDATE vehicles SET price = 1001 WHERE idg = $idg", ("$idg", dream));
        var gold = StoredGold(s.Player.Id);
        Assert.Equal("UserSellVehicle", Kind(await s.AskAsync(SellVehicle(s.Player, "V2", dream))));
        // 70 percent of 1,001 is 700.7, and the fraction is dropped, giving 700. A refund from the
        // catalogue price would be 3,500.
        Assert.Equal(gold + 700, StoredGold(s.Player.Id));
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class VehicleRuleTestsOnPostgres : VehicleRuleTests
{
    /// <summary>
    /// The inherited tests run again with this store, so SQL written in the base class has to work
    /// on PostgreSQL too.
    /// </summary>
    protected override ServerStore Store => ServerStore.Postgres;
}
