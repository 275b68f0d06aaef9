/*
 * Drives the buy, place and harvest commands over a socket and checks replies, gold and stored
 * rows after each. Goods pass from the cart to a stall and then turn into gold and experience, so
 * each test builds its starting state with BuyAsync and PlaceAsync and moves the server's clock
 * instead of waiting. The expected numbers rest on a player starting with 5000 gold and on VH01
 * costing 100, selling for 160 and taking 12 seconds. Refusals are followed by checks that gold,
 * cart and stalls stayed as they were.
 */
using System.Globalization;
using System.Text.Json;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Rules;

/// <summary>Buying into the cart, placing on a stall and harvesting, one rule at a time with its refusals.</summary>
public class CycleRuleTests : RuleTestBase
{
    [StoreFact]
    public async Task Buying_puts_one_cart_item_per_unit_named_by_the_kind_and_takes_price_times_count()
    {
        await using var s = await PlayerAsync("buyer");
        var reply = await s.AskAsync(BuyGoods(s.Player, "VH02", 3));
        Assert.Equal("UserBuyGoods", Kind(reply));
        var items = reply.GetProperty("data").EnumerateArray().ToList();
        Assert.Equal(3, items.Count);
        Assert.All(items, i => Assert.Equal("VH02", i.GetProperty("IDGoods").GetString()));
        // Units of one purchase share a kind but need ids of their own, because placing names a
        // single cart item.
        Assert.Equal(3, items.Select(i => i.GetProperty("IdGenerate").GetString()).Distinct().Count());
        // Three units at 150 take 450, which leaves 4550.
        Assert.Equal(5000 - 3 * 150, await s.GoldAsync());

        // The reply lists only the new items; the cart table lists all of them.
        Assert.Single((await s.AskAsync(BuyGoods(s.Player, "VH01", 1))).GetProperty("data").EnumerateArray());
        using var client = Server.CreateHttpClient();
        var cart = JsonDocument.Parse((await Server.TableAsync(client, "getitemcartofuser", s.Player)).Body).RootElement;
        // Three VH02 and one VH01 make four, so the second purchase added to the cart and did not
        // replace it.
        Assert.Equal(4, cart.GetProperty("data").GetArrayLength());
    }

    /// <summary>
    /// Each row gives a label, the kind, the count, the gold, the level and the expected reply. The
    /// count is text because it goes into the JSON as written, which lets 1.5 be sent. The error
    /// kinds differ: a bad kind or count gives UserBuyGoodsErr, a low level UserLevelErr and too
    /// little gold UserGoldErr. The gold case is one short, since three VH01 cost 300 and the
    /// player has 299.
    /// </summary>
    public static TheoryData<string, string, string, long, int, string> BuyRefusals => new()
    {
        { "VH10 is not offered", "VH10", "1", 5000, 1, "UserBuyGoodsErr" },
        { "unknown kind", "VH99", "1", 5000, 1, "UserBuyGoodsErr" },
        { "count 0", "VH01", "0", 5000, 1, "UserBuyGoodsErr" },
        { "negative count", "VH01", "-2", 5000, 1, "UserBuyGoodsErr" },
        { "more than the cart holds", "VH01", "13", 5000, 1, "UserBuyGoodsErr" },
        { "fractional count", "VH01", "1.5", 5000, 1, "UserBuyGoodsErr" },
        { "level too low", "VH03", "1", 5000, 1, "UserLevelErr" },
        { "gold too low for the count", "VH01", "3", 299, 1, "UserGoldErr" },
    };

    [StoreTheory]
    [MemberData(nameof(BuyRefusals))]
    public async Task A_refused_purchase_changes_nothing(string why, string kind, string count, long gold, int level, string expected)
    {
        // The label only makes the case readable in the test's name; the discard counts as a use
        // of the parameter.
        _ = why;
        await using var s = await PlayerAsync("nobuy", gold, level);
        // Written by hand so that the count lands unquoted in the JSON, as in "count":1.5 or
        // "count":-2.
        var command = $"{{\"kind\":\"UserBuyGoods\",\"uid\":\"{s.Player.Id}\",\"token\":\"{s.Player.Token}\",\"idgoods\":\"{kind}\",\"count\":{count}}}";
        Assert.Equal(expected, Kind(await s.AskAsync(command)));
        Assert.Equal(gold, await s.GoldAsync());
        Assert.Equal(0L, Server.Scalar("SELECT COUNT(*) FROM cart_items WHERE player_id = $id", ("$id", s.Player.Id)));
    }

    [StoreFact]
    public async Task The_cart_limit_counts_what_is_already_in_it()
    {
        await using var s = await PlayerAsync("cartful");
        await BuyAsync(s, "VH01", 9);
        // The cart holds 12, so 9 + 4 = 13 is refused as a whole. The next purchase of 3 fits
        // exactly, which proves that no part of the refused 4 was added.
        Assert.Equal("UserBuyGoodsErr", Kind(await s.AskAsync(BuyGoods(s.Player, "VH01", 4))));
        Assert.Equal(3, (await BuyAsync(s, "VH01", 3)).Count);
        Assert.Equal("UserBuyGoodsErr", Kind(await s.AskAsync(BuyGoods(s.Player, "VH01", 1))));
    }

    [StoreFact]
    public async Task Placing_uses_the_cart_items_own_kind_and_stamps_the_lot()
    {
        await using var s = await PlayerAsync("placer");
        var item = (await BuyAsync(s, "VH01", 1))[0];
        // The command claims VH16 while the cart item is VH01. The stored lot must follow the
        // item, or a player could buy cheap goods and place dear ones.
        var placed = await PlaceAsync(s, item, "KP1", 4, kind: "VH16");
        Assert.Equal("GoodsCollider4", placed.GetProperty("ColliderName").GetString());
        Assert.Equal(4, placed.GetProperty("Position").GetInt32());
        Assert.Equal(item, placed.GetProperty("PositionItemCart").GetString());
        var lot = placed.GetProperty("GoodsAdded");
        Assert.Equal("VH01", lot.GetProperty("Kind").GetProperty("Kind").GetString());
        Assert.Equal(160, lot.GetProperty("Income").GetDouble());
        // The time is in minutes: 0.2 is the 12 seconds that the harvest tests wait for.
        Assert.Equal(0.2, lot.GetProperty("TotalTimeOfGoods").GetDouble(), 6);
        // At the moment of placing no time has passed, so both stamps are the same text.
        Assert.Equal(lot.GetProperty("CurrentTime").GetString(), lot.GetProperty("TimeGoodsAdded").GetString());
        Assert.False(lot.GetProperty("IsHarvest").GetBoolean());
        Assert.Equal(0L, Server.Scalar("SELECT COUNT(*) FROM cart_items WHERE player_id = $id", ("$id", s.Player.Id)));

        // The loaded stall list shows it with stamps whose difference is the time on the stall, in any culture.
        Server.Clock.Advance(5);
        using var client = Server.CreateHttpClient();
        var goods = JsonDocument.Parse((await Server.TableAsync(client, "getGoods", s.Player)).Body).RootElement;
        var loaded = goods.GetProperty("Data").GetProperty("Goodlist")[0].GetProperty("Goods")[0];
        Assert.Equal(lot.GetProperty("ID").GetString(), loaded.GetProperty("ID").GetString());
        // The client may parse the stamps under its own culture. Both are parsed with the same
        // one, and each culture must accept the text and find the 5 seconds that the clock was
        // moved; the empty name is the invariant culture.
        foreach (var culture in new[] { "vi-VN", "en-US", "de-DE", "ja-JP", "" })
        {
            var c = CultureInfo.GetCultureInfo(culture);
            var elapsed = DateTime.Parse(loaded.GetProperty("CurrentTime").GetString()!, c) - DateTime.Parse(loaded.GetProperty("TimeGoodsAdded").GetString()!, c);
            Assert.Equal(5.0, elapsed.TotalSeconds, 3);
        }
    }

    [StoreFact]
    public async Task Placing_is_refused_for_a_wrong_item_or_a_stall_that_is_closed_taken_or_out_of_reach()
    {
        await using var s = await PlayerAsync("noplace");
        await using var other = await PlayerAsync("neighbour");
        var items = await BuyAsync(s, "VH01", 2);
        var theirs = (await BuyAsync(other, "VH01", 1))[0];
        // This uses up items[0] and takes position 1 of KP1, which sets up the "item already used"
        // and "stall taken" cases below. items[1] stays unplaced for the other cases.
        await PlaceAsync(s, items[0], "KP1", 1);
        var cases = new (string Why, string Command)[]
        {
            ("item already used", AddGoods(s.Player, 2, "VH01", "KP1", items[0])),
            ("another player's item", AddGoods(s.Player, 2, "VH01", "KP1", theirs)),
            ("no such item", AddGoods(s.Player, 2, "VH01", "KP1", "nothing")),
            ("stall taken", AddGoods(s.Player, 1, "VH01", "KP1", items[1])),
            ("position 7", AddGoods(s.Player, 7, "VH01", "KP1", items[1])),
            ("closed barrier in KP2", AddGoods(s.Player, 1, "VH01", "KP2", items[1])),
            ("KP3 out of reach", AddGoods(s.Player, 1, "VH01", "KP3", items[1])),
            ("no such quarter", AddGoods(s.Player, 1, "VH01", "Home", items[1])),
        };
        foreach (var (why, command) in cases)
            Assert.True("UserAddGoodsToQErr" == Kind(await s.AskAsync(command)), why);
        // Two items were bought and one placed, so one cart row and one stall must remain after
        // all the refusals.
        Assert.Equal(1L, Server.Scalar("SELECT COUNT(*) FROM cart_items WHERE player_id = $id", ("$id", s.Player.Id)));
        Assert.Equal(1L, Server.Scalar("SELECT COUNT(*) FROM stalls WHERE player_id = $id", ("$id", s.Player.Id)));

        // Opening the KP2 barrier opens that stall.
        Assert.Equal("UserOpenBarrier", Kind(await s.AskAsync(OpenBarrier(s.Player, 1, "KP2"))));
        // The same item and stall were refused above, so the closed barrier was the only obstacle,
        // and the item outlived every refused attempt.
        await PlaceAsync(s, items[1], "KP2", 1);
    }

    [StoreFact]
    public async Task Harvesting_waits_for_the_selling_time_less_two_seconds_then_credits_income_and_experience_once()
    {
        await using var s = await PlayerAsync("farmer");
        var lot = (await PlaceAsync(s, (await BuyAsync(s, "VH01", 1))[0], "KP1", 3)).GetProperty("GoodsAdded");
        var id = lot.GetProperty("ID").GetString()!;
        // Harvesting is allowed from 12 - 2 = 10 seconds on. At 9.5 it is refused, and the next
        // half second brings the clock to exactly 10.
        Server.Clock.Advance(12 - 2.5);
        Assert.Equal("UserHarvestGoodsErr", Kind(await s.AskAsync(Harvest(s.Player, id, "VH01", "KP1", 3))));
        Server.Clock.Advance(0.5);
        // The time is now right, so these three refusals come from a wrong position, quarter and
        // id, each changed alone. None of them may use up the lot.
        Assert.Equal("UserHarvestGoodsErr", Kind(await s.AskAsync(Harvest(s.Player, id, "VH01", "KP1", 2))));
        Assert.Equal("UserHarvestGoodsErr", Kind(await s.AskAsync(Harvest(s.Player, id, "VH01", "KP2", 3))));
        Assert.Equal("UserHarvestGoodsErr", Kind(await s.AskAsync(Harvest(s.Player, "other", "VH01", "KP1", 3))));
        var reply = await s.AskAsync(Harvest(s.Player, id, "VH01", "KP1", 3));
        Assert.Equal("UserHarvestGoods", Kind(reply));
        var data = reply.GetProperty("data");
        // InCome carries the player's new gold total, not the gain: 5000 - 100 + 160 = 5060.
        Assert.Equal(5000 - 100 + 160, data.GetProperty("InCome").GetDouble());
        Assert.Equal(10, data.GetProperty("Experience").GetDouble());
        Assert.Equal(1, data.GetProperty("Level").GetInt32());
        Assert.Equal(id, data.GetProperty("IDGoods").GetString());
        Assert.Equal("KP1", data.GetProperty("CurQuarter").GetString());
        Assert.Equal(3, data.GetProperty("Pos").GetInt32());

        Assert.Equal("UserHarvestGoodsErr", Kind(await s.AskAsync(Harvest(s.Player, id, "VH01", "KP1", 3))));
        Assert.Equal(5060, await s.GoldAsync());
        // The ledger's changes add up to the whole balance, so the starting gold has its entry
        // too.
        Assert.Equal(5060, Ledger(s.Player.Id));
    }

    [StoreFact]
    public async Task Another_players_lot_cannot_be_harvested_even_with_its_id_quarter_and_position()
    {
        await using var s = await PlayerAsync("thief");
        await using var owner = await PlayerAsync("owner");
        var theirs = (await PlaceAsync(owner, (await BuyAsync(owner, "VH01", 1))[0], "KP1", 3)).GetProperty("GoodsAdded").GetProperty("ID").GetString()!;
        // The player has a ripe lot at the same quarter and position, so only the id tells the two
        // lots apart. A server that looked at the stall alone would wrongly pay out here.
        var mine = (await PlaceAsync(s, (await BuyAsync(s, "VH01", 1))[0], "KP1", 3)).GetProperty("GoodsAdded").GetProperty("ID").GetString()!;
        Server.Clock.Advance(60);

        Assert.Equal("UserHarvestGoodsErr", Kind(await s.AskAsync(Harvest(s.Player, theirs, "VH01", "KP1", 3))));
        Assert.Equal(5000 - 100, await s.GoldAsync());
        // The owner's lot must still stand on its stall, and the owner harvests it below for the
        // full income.
        Assert.Equal(1L, Server.Scalar("SELECT COUNT(*) FROM stalls WHERE lot_id = $l", ("$l", theirs)));

        Assert.Equal("UserHarvestGoods", Kind(await s.AskAsync(Harvest(s.Player, mine, "VH01", "KP1", 3))));
        Assert.Equal("UserHarvestGoods", Kind(await owner.AskAsync(Harvest(owner.Player, theirs, "VH01", "KP1", 3))));
        Assert.Equal(5000 - 100 + 160, await owner.GoldAsync());
    }

    [StoreFact]
    public async Task Experience_past_the_curve_raises_the_level_and_carries_the_rest()
    {
        await using var s = await PlayerAsync("riser");
        // VH01 gives 10 experience. 95 + 10 = 105 passes the 100 that level 1 needs, so the level
        // becomes 2 and 5 are carried over.
        Server.ChangePlayer(s.Player.Id, "UPDATE players SET experience = 95 WHERE id = $id", ("$id", s.Player.Id));
        var lot = (await PlaceAsync(s, (await BuyAsync(s, "VH01", 1))[0])).GetProperty("GoodsAdded");
        Server.Clock.Advance(60);
        var data = (await s.AskAsync(Harvest(s.Player, lot.GetProperty("ID").GetString()!, "VH01", "KP1", 1))).GetProperty("data");
        Assert.Equal(2, data.GetProperty("Level").GetInt32());
        Assert.Equal(5, data.GetProperty("Experience").GetDouble());
        Assert.Equal(135, data.GetProperty("NextExperience").GetDouble());
        Assert.True(data.GetProperty("LevelUp").GetBoolean());
        // Asked in a separate command to show that the new level was kept and not only reported;
        // this reply has the level at its top, not under data.
        var level = await s.AskAsync(Basic("UpdateLevel", s.Player));
        Assert.Equal(2, level.GetProperty("level").GetInt32());
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class CycleRuleTestsOnPostgres : CycleRuleTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
