/*
 * Takes one account through buying two pieces in the shop, wearing one and throwing the other
 * away, by clicks and drags on a headless client. Each action waits for the server's reply and
 * then for the client's store to follow. At the end the server's own table is fetched and compared
 * with the store, and the figure is checked for the worn piece. The server is shared by the class
 * through its fixture, so another test here should use another account.
 */
using System.Numerics;
using System.Text.Json;
using Town.Client.Character;
using Town.Client.Core;
using Town.Client.Shell;
using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>The real client buys, wears and throws away clothes against the real server, and its lists match the server's.</summary>
public sealed class WardrobeAgainstServerTests(ServerForClass fixture) : IClassFixture<ServerForClass>
{
    private readonly ServerFixture _server = fixture.Server;

    private const string Shop = "Canvas/PanelShopClother/Dialog";
    private const string Grid = "Canvas/InventoryOb/Dialog/Grid/Content";

    /// <summary>
    /// Goes to the market, opens the shop, selects a row and buys it. The entry is the name of the
    /// shop row, not the ID of the piece. Both replies are awaited before the shop is closed, so
    /// the next purchase starts from a finished one.
    /// </summary>
    private static void BuyFromShop(ClientRig client, string entry)
    {
        client.Do(() => HandleAllButtonGame.Instance!.GoToMarket());
        client.Harness.Step();
        var front = client.Harness.Find("MarketStreet/ShopClother").Transform.Position;
        client.Harness.TapWorld(new Vector2(front.X, front.Y));
        client.Harness.Step();
        client.Harness.Click(Shop + "/List/Content/" + entry);
        // Marked before buying, so the replies to an earlier purchase do not satisfy the waits
        // below.
        var seen = client.Replies.Count;
        client.Harness.Click(Shop + "/Card/BtnBuy");
        client.AwaitReply("BuyClother", seen);
        client.AwaitReply("UpdateGold", seen);
        client.Harness.Click(Shop + "/BtnCloseShop");
        client.Harness.Step();
    }

    /// <summary>
    /// Reads the server's inventory with the client's own credentials. Clone detaches the element
    /// from the parsed document, so it can be returned on its own.
    /// </summary>
    private async Task<JsonElement> TableAsync(ClientRig client)
    {
        using var http = _server.CreateHttpClient();
        var (status, body) = await _server.TableAsync(http, "getinventoryandclother",
            new SignedInPlayer(client.PlayerId, client.LoginToken, false, ""));
        Assert.Equal(200, status);
        return JsonDocument.Parse(body).RootElement.GetProperty("inventory").Clone();
    }

    [Fact]
    public async Task Bought_pieces_are_worn_and_thrown_away_through_the_panels_and_the_lists_match_the_servers_table()
    {
        await AccountSetup.NameAsync(_server, "tuan", "Tuấn", female: false);
        var player = await _server.LoginAsync("tuan");
        ServerDatabase.SetProgress(_server, player.Id, gold: 10_000, level: 10, experience: 0);
        using var client = new ClientRig(_server, "tuan");
        client.SignInAndEnterGame();

        // MQ01 and MA01 cost 400 and 300 in the default balance; the shop lists them as Clother2 and Clother0.
        BuyFromShop(client, "Clother2");
        BuyFromShop(client, "Clother0");
        var pieces = client.Store.ItemInventories!;
        // The list keeps the order of buying, and the backpack's slots follow it: MQ01 lies in
        // Slot0 and MA01 in Slot1.
        Assert.Equal(["MQ01", "MA01"], pieces.Select(p => p.ID));
        Assert.Equal(10_000 - 700, client.Store.UserInfo!.Gold);
        // The IDG marks this one piece, while the ID names its kind, so the later checks follow
        // the very pants that were bought.
        var pants = pieces[0].IDG!;

        // Home again, where the menu bar shows the backpack.
        client.Harness.Click("Canvas/BtnGoHomeMarket");
        client.Harness.Step();
        client.Harness.Click("Canvas/PanelMenu/BtnBackpack");
        client.Harness.Step();
        Assert.True(client.Harness.Find("Canvas/InventoryOb").ActiveInHierarchy);
        var seen = client.Replies.Count;
        // Dropping the piece on the pants box is what sends the request to wear it.
        client.Harness.Drag(client.Harness.ScreenCenterOf(Grid + "/Slot0/MQ01"), client.Harness.ScreenCenterOf("Canvas/InventoryOb/Dialog/BoxPants"));
        client.AwaitReply("UseClotherPants", seen);
        client.RunUntil(() => client.Store.Userinventoty?.Pants?.IDG == pants, "the pants worn");

        seen = client.Replies.Count;
        // The shirt is still in Slot1 although Slot0 was emptied: the slots do not close up when a
        // piece leaves.
        client.Harness.Drag(client.Harness.ScreenCenterOf(Grid + "/Slot1/MA01"), client.Harness.ScreenCenterOf("Canvas/InventoryOb/Dialog/Trash"));
        client.AwaitReply("UserDeleteClother", seen);
        // Zero, not one, because the worn pants left the list for their own slot earlier.
        client.RunUntil(() => client.Store.ItemInventories!.Count == 0, "the shirt thrown away");
        client.Harness.Click("Canvas/InventoryOb/Dialog/CloseInventory");
        client.Harness.Step();
        Assert.False(client.Game.Panels.IsAnyOpen);

        var table = await TableAsync(client);
        Assert.Equal(pants, table.GetProperty("Slot").GetProperty("Pants").GetProperty("IDG").GetString());
        Assert.Equal(client.Store.ItemInventories!.Select(p => p.IDG), table.GetProperty("Item").EnumerateArray().Select(i => i.GetProperty("IDG").GetString()));
        Assert.Equal("MQ01", FigurePants(client));
    }

    /// <summary>
    /// Reads the label of the pants drawn on the figure, with this client's game made current for
    /// the static lookup. A missing link on the way gives null, which the caller's comparison
    /// reports as a failure.
    /// </summary>
    private static string? FigurePants(ClientRig client)
    {
        using var scope = client.Game.MakeCurrent();
        return InitCharacters.Instance?.character?.GetComponent<ChangeClother>()?.Pants?.Label;
    }
}
