/*
 * Checks that the player records the server holds in memory agree with the rows in its SQLite
 * file. Commands go through a real socket; then the held record, taken from
 * Server.Host.Commands.Active, is compared with one that Stored loads straight from the database.
 * Time passes only by advancing the server's clock, which is how idle drops, sales and building
 * work are reached. A test that changes a player's row uses Server.ChangePlayer, so that the
 * memory is let go too; BehindTheServersBack avoids that on purpose.
 */
using Microsoft.Data.Sqlite;
using Town.Server.Game;
using Town.Server.Storage;
using Town.Server.Tests.Rules;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Storage;

/// <summary>
/// The rows of players who play now (their own, their cart's and their stalls') are held in memory and
/// written through: a command reads the memory,
/// never the store, until the player has been idle long enough to be dropped; whatever a command does
/// not keep leaves the memory as the store has it.
/// </summary>
public sealed class ActivePlayerTests : RuleTestBase
{
    [Fact]
    public async Task A_held_player_is_read_from_memory_and_after_an_idle_drop_from_the_store()
    {
        await using var s = await PlayerAsync("idle");
        // The purchase loads the player into memory, which the next check relies on.
        await BuyAsync(s, "VH01", 2);
        var active = Server.Host.Commands.Active;
        Assert.True(active.Holds(s.Player.Id));
        var held = StoredGold(s.Player.Id);

        // Changed behind the server's back on purpose: while held, the report is the memory's.
        BehindTheServersBack("UPDATE players SET gold = 777 WHERE id = $id", s.Player.Id);
        Assert.Equal(held, await s.GoldAsync());

        // Advancing by exactly IdleTime is enough: a player idle for the full span is no longer
        // held.
        Server.Clock.Advance(ActivePlayers.IdleTime);
        Assert.False(active.Holds(s.Player.Id));
        Assert.Equal(777, await s.GoldAsync());
        Assert.True(active.Holds(s.Player.Id));
        // And the next purchase spends from the stored row it read.
        await BuyAsync(s, "VH01", 1);
        // 677 comes out only if the purchase started from the reloaded 777 and wrote its result
        // through; VH01 costs 100.
        Assert.Equal(777 - 100, StoredGold(s.Player.Id));
    }

    [Fact]
    public async Task After_accepted_commands_the_memory_is_the_store()
    {
        // Starts with gold and a level high enough for the home upgrade further down to be
        // accepted.
        await using var s = await PlayerAsync("kept", gold: 100_000, level: 10);
        var active = Server.Host.Commands.Active;
        Assert.Equal("UpdateInfoUser", Kind(await s.AskAsync(Name(s.Player, Hex("Lan"), female: true))));
        // Strict equivalence fails on extra members as well as on differing ones, so a field
        // changed only in memory or only in the store is caught. It is repeated after commands of
        // different kinds because they write different rows.
        Assert.Equivalent(Stored(s.Player.Id), active.Take(s.Player.Id), strict: true);
        var lot = (await PlaceAsync(s, (await BuyAsync(s, "VH01", 3))[0])).GetProperty("GoodsAdded").GetProperty("ID").GetString()!;
        Assert.Equivalent(Stored(s.Player.Id), active.Take(s.Player.Id), strict: true);
        // Three were bought and one was placed on a stall, which leaves two in the cart.
        Assert.Equal(2, active.Take(s.Player.Id)!.Cart!.Count);
        // The lot must have sold before it can be harvested; the refusal cases below try the same
        // harvest without this wait.
        Server.Clock.Advance(60);
        Assert.Equal("UserHarvestGoods", Kind(await s.AskAsync(Harvest(s.Player, lot, "VH01", "KP1", 1))));
        Assert.Equivalent(Stored(s.Player.Id), active.Take(s.Player.Id), strict: true);
        Assert.Equal("UserUpdateHome", Kind(await s.AskAsync(Basic("UserUpdateHome", s.Player))));
        Server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal("UserUpdateHomeComplete", Kind(await s.AskAsync(Basic("UserUpdateHomeComplete", s.Player))));
        Assert.Equivalent(Stored(s.Player.Id), active.Take(s.Player.Id), strict: true);
    }

    /// <summary>
    /// The second string is only a key for the switch in the test, not the command itself:
    /// "UserBuyGoods 12" sends a purchase of 9.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "more than the cart holds", "UserBuyGoods 99" },
        { "more gold than the player has", "UserBuyGoods 12" },
        { "a harvest of a lot not yet sold", "UserHarvestGoods" },
        { "a stall already taken", "UserAddGoodsToQ" },
        { "an item not in the cart", "UserAddGoodsToQ unknown" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_command_leaves_the_memory_as_the_store(string why, string what)
    {
        _ = why;
        await using var s = await PlayerAsync("refused", gold: 1000);
        // Buying two at 100 takes the gold from 1000 to 800. After the next line the first item is
        // on a stall and the second still in the cart, and the refusals below depend on that.
        var items = await BuyAsync(s, "VH01", 2);
        var lot = (await PlaceAsync(s, items[0])).GetProperty("GoodsAdded").GetProperty("ID").GetString()!;
        // Nine items cost 900 against the 800 left, so gold is what refuses them. items[0] has
        // left the cart, so placing it on free stall 2 fails for the item, while items[1] on stall
        // 1 fails for the stall.
        var command = what switch
        {
            "UserBuyGoods 99" => BuyGoods(s.Player, "VH01", 99),
            "UserBuyGoods 12" => BuyGoods(s.Player, "VH01", 9),
            "UserHarvestGoods" => Harvest(s.Player, lot, "VH01", "KP1", 1),
            "UserAddGoodsToQ unknown" => AddGoods(s.Player, 2, "VH01", "KP1", items[0]),
            _ => AddGoods(s.Player, 1, "VH01", "KP1", items[1]),
        };
        var reply = await s.AskAsync(command);
        Assert.EndsWith("Err", Kind(reply));

        var held = Server.Host.Commands.Active.Take(s.Player.Id);
        // The player must still be held: a refusal that dropped the record would leave nothing to
        // compare.
        Assert.NotNull(held);
        Assert.Equivalent(Stored(s.Player.Id), held, strict: true);
        // Memory and store could agree on a wrong amount, so the gold is also checked against the
        // known 800.
        Assert.Equal(800, held.Gold);
    }

    [Fact]
    public async Task A_change_through_the_players_queue_is_what_the_next_command_reads()
    {
        await using var s = await PlayerAsync("lifted");
        await BuyAsync(s, "VH01", 1);
        Server.ChangePlayer(s.Player.Id, "UPDATE players SET gold = $g, level = $l WHERE id = $id", ("$g", 123456L), ("$l", 9), ("$id", s.Player.Id));
        // Succeeds only if the change made the server forget its held copy, since a held player is
        // answered from memory.
        Assert.Equal(123456, await s.GoldAsync());
        var level = await s.AskAsync(Basic("UpdateLevel", s.Player));
        Assert.Equal(9, level.GetProperty("level").GetInt32());

        // A change that fails keeps nothing and still lets the memory go.
        Assert.ThrowsAny<Exception>(() => Server.ChangePlayer(s.Player.Id, "UPDATE players SET gold = 1 WHERE nosuchcolumn = $id", ("$id", s.Player.Id)));
        Assert.False(Server.Host.Commands.Active.Holds(s.Player.Id));
        Assert.Equal(123456, await s.GoldAsync());
    }

    /// <summary>
    /// The refusal must recognise a write to players whatever the case, the leading blanks or the
    /// kind of statement. Such a write would leave the held records out of date.
    /// </summary>
    [Theory]
    [InlineData("UPDATE players SET gold = 1")]
    [InlineData("  update Players set level = 2 where id = 'x'")]
    [InlineData("INSERT OR REPLACE INTO players(id) VALUES('x')")]
    [InlineData("DELETE FROM players")]
    public void A_test_cannot_change_players_behind_the_servers_back(string sql) =>
        Assert.Throws<InvalidOperationException>(() => Server.Execute(sql));

    private void BehindTheServersBack(string sql, string playerId)
    {
        // A connection of its own goes around the check in Server.Execute and leaves the held
        // record untouched. Without pooling, disposing it really closes the file.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Server.Host.DatabasePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$id", playerId);
        // Exactly one row must change; a wrong id would otherwise let the test go on with nothing
        // altered.
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    /// <summary>The player's row with the cart and the stalls, as the store has them.</summary>
    private PlayerRecord Stored(string playerId) => Server.Host.Database.Read((c, tx) =>
    {
        // The three loads share one transaction. Cart and stalls are filled in by hand because the
        // held record carries them, and a strict comparison would fail without them.
        var p = Players.Load(c, tx, playerId)!;
        p.Cart = CartRows.Load(c, tx, playerId);
        p.Stalls = StallRows.Load(c, tx, playerId);
        return p;
    });
}
