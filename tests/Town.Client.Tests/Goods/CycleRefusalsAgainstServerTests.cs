/*
 * Plays the cycle against a real server and checks what happens when a command breaks the rules,
 * first through the screens and then with raw or misleading commands on the client's own socket.
 * The tests share one server, so each signs in under an account of its own.
 * CycleSteps.SendAndSettle returns the reply kinds a command caused, and these are compared with
 * the expected acceptance or refusal. StockAndPlace brings a player to a known state of one cart
 * item and one selling lot, and Snapshot turns a player's database rows into one string to compare
 * before and after.
 */
using System.Globalization;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Tests.Integration;
using Town.Client.Town;
using Town.Engine;
using Town.Testing.Server;

namespace Town.Client.Tests.GoodsTrade;

/// <summary>
/// The cycle's rules seen from the client against the real server: what the screens show for a refusal,
/// and that no command a client can send, well formed or forged, makes the server give what its rules
/// do not give.
/// </summary>
public sealed class CycleRefusalsAgainstServerTests(ServerForClass fixture) : IClassFixture<ServerForClass>
{
    /// <summary>
    /// One server for the whole class: accounts and their rows stay in its store from test to test,
    /// and the clock that one test advances is the clock the others run on.
    /// </summary>
    private readonly ServerFixture _server = fixture.Server;

    /// <summary>
    /// The refusal has to show in four places: the notice, the disabled buy button, the client's
    /// store and the database. The second half proves that the refusal is not lasting, because the
    /// same panel sells one mango once it has been closed and opened again.
    /// </summary>
    [Fact]
    public async Task A_purchase_beyond_the_gold_shows_its_notice_keeps_the_panel_shut_to_buying_and_spends_nothing()
    {
        await AccountSetup.NameAsync(_server, "binh", "Bình", female: false);
        using var client = new ClientRig(_server, "binh");
        client.SignInAndEnterGame();
        var h = client.Harness;
        // 150 gold lies between the price of one mango and of two. The single purchase at the end
        // leaves 50, so a mango costs 100 and the two asked for first would cost 200.
        ServerDatabase.SetProgress(_server, client.PlayerId, gold: 150, level: 1, experience: 0);

        CycleSteps.EnterShop(h);
        // Counted before the purchase, so that the wait below looks only at replies that arrive
        // after it.
        var seen = client.Replies.Count;
        CycleSteps.Buy(h, "VH01", 2);
        client.AwaitReply("UserGoldErr", seen);
        // The reply's arrival and the banner's appearance are separate events, so the game runs on
        // until the banner is active before its text is read.
        client.RunUntil(() => h.Find("Toast/Banner").ActiveSelf, "the notice");

        Assert.Equal("Không đủ tiền", h.Text("Toast/Banner/Text"));
        Assert.True(h.Find("Canvas/ShopPanels/PanelBuyGoods").ActiveInHierarchy);
        Assert.False(h.Find("Canvas/ShopPanels/PanelBuyGoods/btnBuy").GetComponent<Button>()!.Interactable);
        Assert.Empty(client.Store.CartItems ?? []);
        Assert.Equal(150, CycleSteps.Gold(_server, client.PlayerId));
        Assert.Equal(0L, _server.Scalar("SELECT COUNT(*) FROM cart_items WHERE player_id = $p", ("$p", client.PlayerId)));

        // Closed, the panel is ready again and one mango is within the gold.
        h.Click("Canvas/ShopPanels/PanelBuyGoods/btnClosePanel");
        Assert.True(h.Find("Canvas/ShopPanels/PanelBuyGoods/btnBuy").GetComponent<Button>()!.Interactable);
        seen = client.Replies.Count;
        CycleSteps.Buy(h, "VH01", 1);
        client.AwaitReply("UserBuyGoods", seen);
        client.RunUntil(() => client.PanelText("PanelMoney/Gold/Amount") == "50", "the gold after one mango");
        Assert.Equal(50, CycleSteps.Gold(_server, client.PlayerId));
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// The rule is tested on both sides. The drag shows that the screen gives no way to place goods
    /// on a closed stall, and the direct send shows that the server refuses on its own account,
    /// without relying on the screen.
    /// </summary>
    [Fact]
    public async Task A_closed_stall_offers_no_drop_target_and_a_forged_placement_there_is_refused_with_the_cart_kept()
    {
        await AccountSetup.NameAsync(_server, "chau", "Châu", female: true);
        using var client = new ClientRig(_server, "chau");
        client.SignInAndEnterGame();
        var h = client.Harness;
        CycleSteps.EnterShop(h);
        var seen = client.Replies.Count;
        CycleSteps.Buy(h, "VH02", 1);
        client.AwaitReply("UserBuyGoods", seen);
        client.RunUntil(() => client.Store.CartItems is { Count: 1 }, "the cart item");
        // This id names the item everywhere: it is the name of its entry in the cart panel, the
        // item named in the placement command and the id of its row in cart_items.
        var item = client.Store.CartItems![0].IdGenerate!;
        var moto = CycleSteps.RideToKp1(h);

        // In KP2 every plot is still behind its barrier: the drag shows no target and a drop sends nothing.
        h.Click("Canvas/PanelKhuPhobtn/panelBtnKp/KP2");
        Assert.Equal("KP2", client.Game.Values.Get<QuarterTownPlace>().CurQuarterTown);
        Assert.NotNull(h.TryFind("BarrierParent2/Barrier1"));
        CycleSteps.OpenCart(h, moto);
        Assert.True(h.Find("Canvas/InsideCart").ActiveInHierarchy);
        // The list counts from zero, so index 1 is KP2. DropPoint without an origin would give the
        // point of the same stall measured from zero, as the KP1 drop uses it.
        var origin = client.Store.PositionQuarters[1];
        var drop = CycleSteps.DropPoint(1, new System.Numerics.Vector2(origin.X, origin.Y));
        // The drag is played by hand because the targets must be checked while the pointer is
        // still down. It first moves to 40 pixels beside the drop point and then onto it, with a
        // frame after each move so that the game handles them one by one.
        var kinds = CycleSteps.SendAndSettle(client, () =>
        {
            h.PointerDown(h.ScreenCenterOf("Canvas/InsideCart/Viewport/ListView/" + item));
            h.Step();
            h.PointerMove(h.WorldToScreen(drop) + new System.Numerics.Vector2(0, 40));
            h.Step();
            h.PointerMove(h.WorldToScreen(drop));
            h.Step();
            // Drop targets would be children of GoodsCollider. After the release this check would
            // prove nothing about what the drag had offered.
            Assert.Empty(h.Find("GoodsCollider").Transform.Children);
            h.PointerUp(h.WorldToScreen(drop));
            h.Step();
        });
        // The prefix matches both UserAddGoodsToQ and UserAddGoodsToQErr, so the check covers a
        // refusal as well: the drop must not have sent a placement at all.
        Assert.DoesNotContain(kinds, k => k.StartsWith("UserAddGoodsToQ", StringComparison.Ordinal));

        // Sent anyway, the server refuses it; the item stays in the cart on both sides.
        kinds = CycleSteps.SendAndSettle(client, () => HandleSendDataWS.SendDataAddGoodsToQuarter(1, "VH02", "GoodsCollider1", item));
        // The whole list is compared, so a second reply of another kind would fail here too.
        Assert.Equal(["UserAddGoodsToQErr"], kinds);
        client.RunUntil(() => h.Find("Toast/Banner").ActiveSelf, "the notice");
        Assert.Equal("Không thể bày bán", h.Text("Toast/Banner/Text"));
        Assert.Equal([item], client.Store.CartItems.Select(c => c.IdGenerate));
        Assert.Equal(item, _server.Scalar("SELECT id FROM cart_items WHERE player_id = $p", ("$p", client.PlayerId)));
        Assert.Equal(0L, _server.Scalar("SELECT COUNT(*) FROM stalls WHERE player_id = $p", ("$p", client.PlayerId)));
    }

    /// <summary>Forged or out-of-rule commands; {uid}, {token}, {item} (a cart item), {lot} (a selling lot) and {other} (another player) are filled in.</summary>
    public static TheoryData<string, string> Forged => new()
    {
        { "no units", """{"kind":"UserBuyGoods","uid":"{uid}","token":"{token}","idgoods":"VH01","count":0}""" },
        { "fewer than none", """{"kind":"UserBuyGoods","uid":"{uid}","token":"{token}","idgoods":"VH01","count":-5}""" },
        { "more than the free slots", """{"kind":"UserBuyGoods","uid":"{uid}","token":"{token}","idgoods":"VH01","count":12}""" },
        { "a count that is no number", """{"kind":"UserBuyGoods","uid":"{uid}","token":"{token}","idgoods":"VH01","count":"1e9"}""" },
        { "a kind not offered", """{"kind":"UserBuyGoods","uid":"{uid}","token":"{token}","idgoods":"VH10","count":1}""" },
        { "a kind above the level", """{"kind":"UserBuyGoods","uid":"{uid}","token":"{token}","idgoods":"VH16","count":1}""" },
        { "a closed stall", """{"kind":"UserAddGoodsToQ","uid":"{uid}","token":"{token}","position":1,"kindGoods":"VH01","curquarter":"KP2","collider":"GoodsCollider1","positionitem":"{item}"}""" },
        { "an unreachable quarter", """{"kind":"UserAddGoodsToQ","uid":"{uid}","token":"{token}","position":1,"kindGoods":"VH01","curquarter":"KP3","collider":"GoodsCollider1","positionitem":"{item}"}""" },
        { "a taken stall", """{"kind":"UserAddGoodsToQ","uid":"{uid}","token":"{token}","position":1,"kindGoods":"VH01","curquarter":"KP1","collider":"GoodsCollider1","positionitem":"{item}"}""" },
        { "a stall that does not exist", """{"kind":"UserAddGoodsToQ","uid":"{uid}","token":"{token}","position":7,"kindGoods":"VH01","curquarter":"KP1","collider":"GoodsCollider7","positionitem":"{item}"}""" },
        { "an item not in the cart", """{"kind":"UserAddGoodsToQ","uid":"{uid}","token":"{token}","position":2,"kindGoods":"VH01","curquarter":"KP1","collider":"GoodsCollider2","positionitem":"{lot}"}""" },
        { "a harvest before the selling time", """{"kind":"UserHarvestGoods","uid":"{uid}","token":"{token}","idG":"{lot}","kindGoods":"VH01","cur":"KP1", "pos":1}""" },
        { "a harvest at another stall", """{"kind":"UserHarvestGoods","uid":"{uid}","token":"{token}","idG":"{lot}","kindGoods":"VH01","cur":"KP1", "pos":2}""" },
        { "a harvest in another quarter", """{"kind":"UserHarvestGoods","uid":"{uid}","token":"{token}","idG":"{lot}","kindGoods":"VH01","cur":"KP2", "pos":1}""" },
        { "another player's identity", """{"kind":"UserBuyGoods","uid":"{other}","token":"{token}","idgoods":"VH01","count":1}""" },
        { "a drop asked for an unharvested stall", """{"kind":"UserHasClother","uid":"{uid}","token":"{token}","kp":"KP1", "pos": 1}""" },
        { "a piece that never dropped", """{"kind":"UserGetClother","uid":"{uid}","token":"{token}","idC":"FA01"}""" },
        { "gold named in the command", """{"kind":"UpdateGold","uid":"{uid}","token":"{token}","gold":999999}""" },
        { "broken text", """{"kind":"UserHarvestGoods","uid":"{uid}","token":"{token}","idG":"{lot}" """ },
    };

    /// <summary>
    /// Each row starts from the same stocked state, sends one raw text and expects the database,
    /// the client's cart and the gold on the panel to stay as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forged))]
    public async Task A_command_outside_the_rules_changes_nothing_on_the_server_or_in_the_store(string what, string template)
    {
        // Gives each row its own account, since the server is shared. The cast to uint and the x8
        // format always yield eight hex digits, so a hash of -1 becomes forgeffffffff. String
        // hashes are seeded per process, so the name holds within a run but differs between runs.
        var account = "forge" + ((uint)what.GetHashCode(StringComparison.Ordinal)).ToString("x8", CultureInfo.InvariantCulture);
        // A second player who really exists, so that {other} names a true id and there are rows of
        // theirs to compare afterwards.
        var other = await _server.LoginAsync("other" + account);
        using var client = new ClientRig(_server, account);
        client.SignInAndEnterGame();
        // The rows of Forged lean on this state. One mango in the cart leaves 11 of 12 slots, so a
        // count of 12 is one too many; KP1's stall 1 is the taken one; and the lot is still
        // selling because the clock is not advanced here.
        var (item, lot) = StockAndPlace(client);
        // Taken after the stocking, so that the purchase and the placement belong to the starting
        // state and only the forged command can make a difference.
        var before = Snapshot(client.PlayerId);
        var otherBefore = Snapshot(other.Id);
        var cart = client.Store.CartItems!.Select(c => c.IdGenerate).ToList();

        // Plain text replacement leaves the rest of the template untouched, so broken JSON and odd
        // values reach the server exactly as written.
        var text = template.Replace("{uid}", client.PlayerId, StringComparison.Ordinal).Replace("{token}", client.LoginToken, StringComparison.Ordinal)
            .Replace("{item}", item, StringComparison.Ordinal).Replace("{lot}", lot, StringComparison.Ordinal).Replace("{other}", other.Id, StringComparison.Ordinal);
        // The marker "kind":" is 8 characters long, so the slice starts at the kind itself and the
        // split ends it at the next quote. It is cut from the text and not parsed because the
        // broken row is not valid JSON.
        var kind = text[(text.IndexOf("\"kind\":\"", StringComparison.Ordinal) + 8)..].Split('"')[0];
        var kinds = CycleSteps.SendAndSettle(client, () => client.Main.SendDataString(text));

        // No acceptance of the command came back (the gold report answers with the stored gold only).
        if (kind == "UpdateGold") Assert.Equal(["UpdateGold"], kinds);
        else Assert.DoesNotContain(kind, kinds);
        // Gold, level, experience, cart, stalls and the row counts are all in the string, so one
        // comparison covers every one of them.
        Assert.Equal(before, Snapshot(client.PlayerId));
        // Matters most for the command sent under the other player's id: neither the sender nor
        // the named player may change.
        Assert.Equal(otherBefore, Snapshot(other.Id));
        Assert.Equal(cart, client.Store.CartItems!.Select(c => c.IdGenerate));
        // Two frames let the screen take up what has arrived before its gold is compared with the
        // database.
        client.Harness.Step(2);
        Assert.Equal(CycleSteps.Money(CycleSteps.Gold(_server, client.PlayerId)), client.PanelText("PanelMoney/Gold/Amount"));
    }

    /// <summary>
    /// Follows two mangoes from purchase to harvest while the commands claim the dearer VH16 for
    /// one of them. The kind, the income, the balance and the ledger must all come from the cart
    /// item the server holds.
    /// </summary>
    [Fact]
    public void Gold_moves_only_by_purchases_and_incomes_of_the_kinds_really_placed_whatever_the_commands_claim()
    {
        using var client = new ClientRig(_server, "dung");
        client.SignInAndEnterGame();
        var id = client.PlayerId;
        var start = CycleSteps.Gold(_server, id);
        var mango = client.Store.BaseGoodsMarketLv1!.Single(g => g.Kind!.Kind == "VH01");
        var (item, lot) = StockAndPlace(client);

        // A placement that claims a dearer kind places the cart item's own kind.
        var second = item;
        // Stall 2 is free, since StockAndPlace used stall 1. The item is a VH01 and only the
        // command says VH16, so the rows read below tell which of the two the server believed.
        var claimed = SendAddGoods(client, 2, "VH16", second);
        Assert.Equal(["UserAddGoodsToQ"], claimed.Kinds);
        Assert.Equal("VH01", _server.Scalar("SELECT kind FROM stalls WHERE lot_id = $l", ("$l", claimed.Lot!)));
        Assert.Equal((long)mango.Income, _server.Scalar("SELECT income FROM stalls WHERE lot_id = $l", ("$l", claimed.Lot!)));
        // The used item cannot be placed once more.
        Assert.Equal(["UserAddGoodsToQErr"], SendAddGoods(client, 3, "VH01", second).Kinds);

        // Three seconds before the end is too early; within the two seconds the client runs ahead it is in time.
        var sellSeconds = mango.TotalTimeOfGoods * 60;
        // With 3 seconds left the harvest is refused; the next step of 1.5 leaves 1.5, which is
        // inside the two seconds allowed. The selling time has to be longer than 3 seconds for
        // this first step to move the clock forward.
        _server.Clock.Advance(sellSeconds - 3);
        Assert.Equal(["UserHarvestGoodsErr"], Harvest(client, lot, 1));
        _server.Clock.Advance(1.5);
        Assert.Equal(["UserHarvestGoods"], Harvest(client, lot, 1));
        // Harvested, the same lot pays nothing again, nor twice at once.
        Assert.Equal(["UserHarvestGoodsErr"], Harvest(client, lot, 1));
        // The steps now add up to the full selling time (-3 + 1.5 + 1.5 = 0), so the second lot is
        // due without using the allowance.
        _server.Clock.Advance(1.5);
        // Both harvests go out before the marker that SendAndSettle waits for. The server runs a
        // player's commands in order, so the first is paid and the second finds the lot gone. The
        // prefix filter drops the replies about clothing that can come in between.
        var both = CycleSteps.SendAndSettle(client, () =>
        {
            // SendHarvestGoods takes no quarter, so the static has to name KP1 before the calls.
            QuarterTown.CurQuarterTown = "KP1";
            HandleSendDataWS.SendHarvestGoods(claimed.Lot!, "VH16", 2);
            HandleSendDataWS.SendHarvestGoods(claimed.Lot!, "VH16", 2);
        });
        Assert.Equal(["UserHarvestGoods", "UserHarvestGoodsErr"], both.Where(k => k.StartsWith("UserHarvestGoods", StringComparison.Ordinal)));

        // Start − two mangoes + two mango incomes, and the ledger holds exactly those changes.
        var expected = start - 2 * (long)mango.Price + 2 * (long)mango.Income;
        // The balance alone could hide two errors that cancel out, so the ledger is compared entry
        // by entry as well.
        Assert.Equal(expected, CycleSteps.Gold(_server, id));
        // The inner query sorts by seq before the rows are joined, which puts the entries in the
        // order they were booked. At 100 gold a mango the purchase reads "buy 2 VH01=-200".
        var ledger = _server.Scalar("SELECT group_concat(reason || '=' || delta, ';') FROM (SELECT * FROM gold_ledger WHERE player_id = $p ORDER BY seq)", ("$p", id));
        Assert.Equal(FormattableString.Invariant($"start={start};buy 2 VH01={-2 * mango.Price};harvest VH01 KP1/1={mango.Income};harvest VH01 KP1/2={mango.Income}"), ledger);
        // Asks the server for the stored gold; its reply brings the panel to the same figure as
        // the database.
        CycleSteps.SendAndSettle(client, HandleSendDataWS.SendUpdateYellowGold);
        client.RunUntil(() => client.PanelText("PanelMoney/Gold/Amount") == CycleSteps.Money(expected), "the panel's gold");
    }

    // Two mangoes bought; the first placed on KP1's first stall. Returns the one left in the cart and the placed lot.
    private (string Item, string Lot) StockAndPlace(ClientRig client)
    {
        // Counted before the purchase so that the gold reply is found whether it comes before or
        // after the marker. It must be awaited here: arriving later, it would turn up among the
        // kinds of the next command, which are compared as a whole list.
        var seen = client.Replies.Count;
        var kinds = CycleSteps.SendAndSettle(client, () => HandleSendDataWS.SendBuyGoodsInDMMarket("VH01", 2));
        Assert.Equal(["UserBuyGoods"], kinds);
        // The reply, applied, asks for the gold.
        client.AwaitReply("UpdateGold", seen);
        // The items are in the cart only once the game has applied the reply, and the pattern also
        // copes with a cart that is still null.
        client.RunUntil(() => client.Store.CartItems is { Count: 2 }, "the cart items");
        var placed = SendAddGoods(client, 1, "VH01", client.Store.CartItems![0].IdGenerate!);
        Assert.Equal(["UserAddGoodsToQ"], placed.Kinds);
        // Until the placed item is gone, index 0 could still be that item and not the one left
        // over.
        client.RunUntil(() => client.Store.CartItems.Count == 1, "the placed item leaving the cart");
        return (client.Store.CartItems[0].IdGenerate!, placed.Lot!);
    }

    /// <summary>
    /// Sends a placement for KP1 with a freely chosen kind and returns the reply kinds with the new
    /// lot's id. The id is null when the placement was refused, so callers use it only after
    /// checking the kinds.
    /// </summary>
    private static (List<string> Kinds, string? Lot) SendAddGoods(ClientRig client, int position, string claimedKind, string item)
    {
        var seen = client.Replies.Count;
        var kinds = CycleSteps.SendAndSettle(client, () =>
        {
            // The sender takes no quarter, so the cart's quarter is set first.
            QuarterTown.CurQuarterTownForCart = "KP1";
            HandleSendDataWS.SendDataAddGoodsToQuarter(position, claimedKind, "GoodsCollider" + position, item);
        });
        // The kind must match exactly, so a UserAddGoodsToQErr is passed over; the default entry
        // then has no message and the lot stays null.
        var reply = client.Replies.Skip(seen).FirstOrDefault(r => r.Kind == "UserAddGoodsToQ").Message;
        string? lot = null;
        if (reply is not null && WireJson.TryDecode<GoodsAdded>(reply, out var added, out _)) lot = added.data?.GoodsAdded?.ID;
        return (kinds, lot);
    }

    // The harvest names the quarter the player stands in.
    private static List<string> Harvest(ClientRig client, string lot, int position) =>
        CycleSteps.SendAndSettle(client, () =>
        {
            // Set first because the sender takes no quarter. The filter after the call removes
            // both answers to the clothing question that follows a harvest, so callers can compare
            // the harvest's own reply alone.
            QuarterTown.CurQuarterTown = "KP1";
            HandleSendDataWS.SendHarvestGoods(lot, "VH01", position);
        }).Where(k => k != "UserHasClother" && k != "UserHasClotherErr").ToList();

    // Everything the cycle's rules can change for a player.
    private string Snapshot(string playerId)
    {
        // An aggregate over no rows gives NULL, which becomes an empty string here, so a player
        // without cart items or stalls still has that section in the snapshot.
        string Q(string sql) => Convert.ToString(_server.Scalar(sql, ("$p", playerId)), CultureInfo.InvariantCulture) ?? "";
        // Cart items and stalls are listed with their ids and kinds, so swapping one for another
        // shows. The wardrobe, the drops and the ledger are compared by their number of rows.
        return string.Join(" | ",
            Q("SELECT gold || '/' || level || '/' || experience FROM players WHERE id = $p"),
            Q("SELECT group_concat(id || kind, ',') FROM (SELECT * FROM cart_items WHERE player_id = $p ORDER BY seq)"),
            Q("SELECT group_concat(quarter || position || lot_id || kind || income, ',') FROM stalls WHERE player_id = $p"),
            Q("SELECT COUNT(*) FROM wardrobe WHERE player_id = $p"),
            Q("SELECT COUNT(*) FROM drops WHERE player_id = $p"),
            Q("SELECT COUNT(*) FROM gold_ledger WHERE player_id = $p"));
    }
}
