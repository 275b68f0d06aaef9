/*
 * Checks buying, wearing and deleting clothes through socket commands, with the results read back
 * from the inventory table over HTTP and from the database. Players are given a sex before
 * anything else, because the shop and the wardrobe both refuse pieces of the other one. A bought
 * piece starts unworn in the inventory; wearing moves it to a slot and sends the piece it replaces
 * back. Each piece is followed by its own key, as two pieces may share a code.
 */
using System.Text.Json;
using Town.Server.Tests.Sockets;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Rules;

public class WardrobeRuleTests : RuleTestBase
{
    /// <summary>
    /// The condition is pasted into the SQL text, so pass fixed fragments, never input. The
    /// default, which is true for every row, keeps the AND valid when all pieces are to be counted.
    /// </summary>
    private long Pieces(string playerId, string where = "1 = 1") =>
        (long)Server.Scalar($"SELECT COUNT(*) FROM wardrobe WHERE player_id = $id AND {where}", ("$id", playerId))!;

    /// <summary>
    /// Sets the sex with the naming command and asserts its reply, so that a later refusal cannot
    /// come from a player whose setup failed.
    /// </summary>
    private async Task<SocketSession> DressedPlayerAsync(string account, bool female, long gold = 100_000, int level = 20)
    {
        var s = await PlayerAsync(account, gold, level);
        Assert.Equal("UpdateInfoUser", Kind(await s.AskAsync(Name(s.Player, Hex(account), female))));
        return s;
    }

    /// <summary>
    /// Returns the key of the new piece, which the wear and delete commands need; a refused
    /// purchase fails the test at once.
    /// </summary>
    private static async Task<string> BuyAsync(SocketSession s, string code)
    {
        var reply = await s.AskAsync(BuyClother(s.Player, code));
        Assert.Equal("BuyClother", Kind(reply));
        return reply.GetProperty("data").GetProperty("IDG").GetString()!;
    }

    private async Task<JsonElement> InventoryTableAsync(Town.Testing.Server.SignedInPlayer player)
    {
        using var client = Server.CreateHttpClient();
        var (status, body) = await Server.TableAsync(client, "getinventoryandclother", player);
        Assert.Equal(200, status);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// Gives null both when the slot is missing from the table and when it is present with a JSON
    /// null, so callers can treat either as nothing worn.
    /// </summary>
    private static string? SlotIdg(JsonElement table, string slot)
    {
        return table.GetProperty("inventory").GetProperty("Slot").TryGetProperty(slot, out var piece) && piece.ValueKind != JsonValueKind.Null
            ? piece.GetProperty("IDG").GetString()
            : null;
    }

    /// <summary>
    /// Keeps the table's order, which the tests compare with the order in which the pieces were
    /// obtained.
    /// </summary>
    private static List<string> UnwornIdgs(JsonElement table) =>
        table.GetProperty("inventory").GetProperty("Item").EnumerateArray().Select(i => i.GetProperty("IDG").GetString()!).ToList();

    /// <summary>
    /// Runs once for each sex with a piece offered to it, and buys that piece twice to show that
    /// keys are not shared between equal pieces.
    /// </summary>
    [StoreTheory]
    [InlineData(false, "MQ01")]
    [InlineData(true, "FA01")]
    public async Task An_offered_piece_costs_exactly_its_offer_price_with_a_ledger_entry_and_gets_a_new_key(bool female, string code)
    {
        await using var s = await DressedPlayerAsync(female ? "hoa" : "binh", female, gold: 5_000);
        var table = await InventoryTableAsync(s.Player);
        // The price appears in two lists, the shop's offers and the base clothes. They must agree,
        // or the player could be shown one price and charged another.
        var offer = table.GetProperty("shop").EnumerateArray().Single(o => o.GetProperty("id").GetString() == code);
        var card = table.GetProperty("baseclother").EnumerateArray().Single(c => c.GetProperty("ID").GetString() == code);
        var price = (long)offer.GetProperty("price").GetDouble();
        Assert.Equal(price, (long)card.GetProperty("Price").GetDouble());

        var ledger = Ledger(s.Player.Id);
        var first = await BuyAsync(s, code);
        var second = await BuyAsync(s, code);
        Assert.NotEqual(first, second);
        Assert.False(string.IsNullOrEmpty(first));
        // Gold and ledger must both fall by exactly two prices, and the socket must report the
        // same gold as the store.
        Assert.Equal(5_000 - 2 * price, StoredGold(s.Player.Id));
        Assert.Equal(StoredGold(s.Player.Id), await s.GoldAsync());
        Assert.Equal(ledger - 2 * price, Ledger(s.Player.Id));
        Assert.Equal([first, second], UnwornIdgs(await InventoryTableAsync(s.Player)));
    }

    /// <summary>
    /// Each row fails one condition and is generous in the others. MA01 costs 300, so 299 is one
    /// short; level 4 is too low for MA02; and a capacity of 0 makes the inventory full before any
    /// piece is bought. Level and gold have replies of their own, while the other reasons share
    /// BuyClotherErr.
    /// </summary>
    public static TheoryData<string, bool, string, long, int, int, string> Refusals => new()
    {
        // case, female, code, gold, level, inventory capacity, reply
        { "not offered", false, "MA99", 100_000, 20, 20, "BuyClotherErr" },
        { "empty code", false, "", 100_000, 20, 20, "BuyClotherErr" },
        { "other sex (male buys female)", false, "FA01", 100_000, 20, 20, "BuyClotherErr" },
        { "other sex (female buys male)", true, "MQ01", 100_000, 20, 20, "BuyClotherErr" },
        { "level below the offer's", false, "MA02", 100_000, 4, 20, "UserLevelErr" },
        { "one gold short", false, "MA01", 299, 20, 20, "UserGoldErr" },
        { "inventory full", false, "MA01", 100_000, 20, 0, "BuyClotherErr" },
    };

    [StoreTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_purchase_takes_nothing(string why, bool female, string code, long gold, int level, int capacity, string reply)
    {
        await using var s = await DressedPlayerAsync("r" + Math.Abs(why.GetHashCode()) % 100000, female, gold, level);
        // Capacity has no parameter in the sign-in helper, so it is set directly before the
        // attempt.
        Server.ChangePlayer(s.Player.Id, "UPDATE players SET inventory = $n WHERE id = $id", ("$n", capacity), ("$id", s.Player.Id));
        var ledger = Ledger(s.Player.Id);
        Assert.Equal(reply, Kind(await s.AskAsync(BuyClother(s.Player, code))));
        Assert.Equal(gold, StoredGold(s.Player.Id));
        Assert.Equal(ledger, Ledger(s.Player.Id));
        // A new player owns no clothes, so a refused purchase has to leave the count at zero.
        Assert.Equal(0L, Pieces(s.Player.Id));
    }

    /// <summary>
    /// Puts on a shirt and pants, swaps the shirt, and reads the result after a restart, so that
    /// what is checked has been stored.
    /// </summary>
    [StoreFact]
    public async Task Wearing_swaps_pieces_and_the_table_shows_them_in_their_slots_also_after_a_restart()
    {
        // Closed by hand in the finally block, because the session must end before the server
        // restarts.
        var s = await DressedPlayerAsync("dung", female: false);
        var player = s.Player;
        string shirt1, shirt2, pants;
        try
        {
            shirt1 = await BuyAsync(s, "MA01");
            shirt2 = await BuyAsync(s, "MA02");
            pants = await BuyAsync(s, "MQ01");

            // The arguments after the command are the code of the piece to wear, the code worn now
            // in that slot, and the key of the piece. The worn code is empty here because the slot
            // is empty.
            Assert.Equal("UseClotherShirt", Kind(await s.AskAsync(UseClother(player, "UseClotherShirt", "MA01", "", shirt1))));
            Assert.Equal("UseClotherPants", Kind(await s.AskAsync(UseClother(player, "UseClotherPants", "MQ01", "", pants))));
            var table = await InventoryTableAsync(player);
            Assert.Equal(shirt1, SlotIdg(table, "Shirt"));
            Assert.Equal(pants, SlotIdg(table, "Pants"));
            Assert.Equal([shirt2], UnwornIdgs(table));

            // The second shirt replaces the first, which goes back to the inventory.
            Assert.Equal("UseClotherShirt", Kind(await s.AskAsync(UseClother(player, "UseClotherShirt", "MA02", "MA01", shirt2))));
        }
        finally
        {
            await s.DisposeAsync();
        }

        await Server.RestartAsync();
        var after = await InventoryTableAsync(player);
        Assert.Equal(shirt2, SlotIdg(after, "Shirt"));
        Assert.Equal(pants, SlotIdg(after, "Pants"));
        Assert.Equal([shirt1], UnwornIdgs(after));
        // The table has room for one piece per slot and might hide a second one, so the rows are
        // counted: the first shirt must have lost its mark.
        Assert.Equal(1L, Pieces(player.Id, "worn_slot = 'Shirt'"));
    }

    /// <summary>
    /// Sends a series of wear requests that each disagree with the stored state, then checks once
    /// at the end that none of them moved a piece.
    /// </summary>
    [StoreFact]
    public async Task A_wear_that_does_not_match_the_stored_pieces_is_refused_and_changes_nothing()
    {
        await using var s = await DressedPlayerAsync("khanh", female: false);
        await using var other = await DressedPlayerAsync("minh", female: false);
        await using var woman = await DressedPlayerAsync("thu", female: true);
        var p = s.Player;
        var shirt = await BuyAsync(s, "MA01");
        var worn = await BuyAsync(s, "MA02");
        var pants = await BuyAsync(s, "MQ01");
        var foreign = await BuyAsync(other, "MA01");
        var female = await BuyAsync(woman, "FA01");
        // Inserted directly, since the shop would refuse to sell FA01 to this player. Owning it
        // leaves the sex as the reason for the refusal in the case that uses this key.
        Server.Execute("INSERT INTO wardrobe(idg, player_id, code, worn_slot) VALUES('wx-female', $id, 'FA01', NULL)", ("$id", p.Id));
        // MA02 is now in the shirt slot and the pants slot stays empty; the worn codes in the
        // cases below are judged against this.
        Assert.Equal("UseClotherShirt", Kind(await s.AskAsync(UseClother(p, "UseClotherShirt", "MA02", "", worn))));

        // A correct shirt request names MA02 as worn, and a correct pants request names nothing.
        // For example, the shirt MA01 with an empty worn code is refused, although the piece
        // itself could be worn.
        var cases = new (string Why, string Kind, string Code, string Worn, string Idg)[]
        {
            ("a shirt in the pants box", "UseClotherPants", "MA01", "", shirt),
            ("pants in the shirt box", "UseClotherShirt", "MQ01", "MA02", pants),
            ("a foreign piece", "UseClotherShirt", "MA01", "MA02", foreign),
            ("another player's piece by its own code", "UseClotherShirt", "FA01", "MA02", female),
            ("a piece of the other sex", "UseClotherShirt", "FA01", "MA02", "wx-female"),
            ("idC that is not the piece's code", "UseClotherShirt", "MA02", "MA02", shirt),
            ("idS that is not the worn code", "UseClotherShirt", "MA01", "MA01", shirt),
            ("idS empty while a shirt is worn", "UseClotherShirt", "MA01", "", shirt),
            ("idS given while no pants are worn", "UseClotherPants", "MQ01", "MQ02", pants),
            ("the worn piece itself", "UseClotherShirt", "MA02", "MA02", worn),
            ("an unknown key", "UseClotherShirt", "MA01", "MA02", "no-such-piece"),
        };
        // The expected refusal is the command's own name followed by Err, so a pants request must
        // not be answered with the shirt's error.
        foreach (var c in cases)
            Assert.True(Kind(await s.AskAsync(UseClother(p, c.Kind, c.Code, c.Worn, c.Idg))) == c.Kind + "Err", c.Why);

        var table = await InventoryTableAsync(p);
        Assert.Equal(worn, SlotIdg(table, "Shirt"));
        Assert.Null(SlotIdg(table, "Pants"));
        // The unworn pieces keep the order in which they were obtained, with the inserted one
        // last.
        Assert.Equal([shirt, pants, "wx-female"], UnwornIdgs(table));
        Assert.Equal(0L, Pieces(other.Player.Id, "worn_slot IS NOT NULL"));
    }

    /// <summary>
    /// Tries the forbidden deletions first, while the spare piece still exists, so the counts can
    /// show that nothing was lost.
    /// </summary>
    [StoreFact]
    public async Task Deleting_throws_away_an_unworn_piece_with_no_refund_but_never_a_worn_or_foreign_one()
    {
        await using var s = await DressedPlayerAsync("lam", female: false);
        await using var other = await DressedPlayerAsync("son", female: false);
        var p = s.Player;
        var spare = await BuyAsync(s, "MA01");
        var worn = await BuyAsync(s, "MA02");
        var foreign = await BuyAsync(other, "MA01");
        Assert.Equal("UseClotherShirt", Kind(await s.AskAsync(UseClother(p, "UseClotherShirt", "MA02", "", worn))));
        // Read after the purchases, so any refund would show as a rise.
        var gold = StoredGold(p.Id);

        foreach (var idg in new[] { worn, foreign, "no-such-piece", "" })
            Assert.Equal("UserDeleteClotherErr", Kind(await s.AskAsync(DeleteClother(p, idg))));
        // The player still has the spare and the worn shirt, and the other player still has
        // theirs.
        Assert.Equal(2L, Pieces(p.Id));
        Assert.Equal(1L, Pieces(other.Player.Id));

        Assert.Equal("UserDeleteClother", Kind(await s.AskAsync(DeleteClother(p, spare))));
        // The key is gone after the first deletion, so a repeat is answered like an unknown one.
        Assert.Equal("UserDeleteClotherErr", Kind(await s.AskAsync(DeleteClother(p, spare))));
        Assert.Equal(gold, StoredGold(p.Id));
        var table = await InventoryTableAsync(p);
        Assert.Empty(UnwornIdgs(table));
        Assert.Equal(worn, SlotIdg(table, "Shirt"));
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class WardrobeRuleTestsOnPostgres : WardrobeRuleTests
{
    /// <summary>
    /// Changes nothing but the store, so a test added to the base class also runs here.
    /// </summary>
    protected override ServerStore Store => ServerStore.Postgres;
}
