using System.Globalization;
using System.Numerics;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Tests.Integration;
using Town.Client.Town;
using Town.Client.Vehicles;
using Town.Engine;
using Town.Testing;
using Town.Testing.Server;

namespace Town.Client.Tests.GoodsTrade;

/// <summary>The moves of a player through the game scene, as taps and clicks on what the screen shows.</summary>
internal static class CycleSteps
{
    public static Vector2 WorldOf(GameObject target) => new(target.Transform.Position.X, target.Transform.Position.Y);

    public static string Money(long gold) => gold.ToString("#,##0", CultureInfo.InvariantCulture);

    /// <summary>From home through the market street and the hall's door into the shop.</summary>
    public static void EnterShop(GameHarness h)
    {
        h.Click("Canvas/PanelMenu/BtnMarket");
        h.TapWorld(WorldOf(h.Find("MarketStreet/gotomarket")));
        if (!h.Find("MarketShop").ActiveInHierarchy) throw new InvalidOperationException("the shop did not open");
    }

    /// <summary>Taps a goods on the shelves, sets the quantity with the arrows and presses buy.</summary>
    public static void Buy(GameHarness h, string kind, int count)
    {
        h.TapWorld(WorldOf(h.Find("MarketShop/ShopGoods/" + kind)));
        for (var i = 1; i < count; i++) h.Click("Canvas/ShopPanels/PanelBuyGoods/Next");
        h.Click("Canvas/ShopPanels/PanelBuyGoods/btnBuy");
    }

    /// <summary>Out of the shop, home, and on the motorbike into KP1 until the rider has got off.</summary>
    public static GameObject RideToKp1(GameHarness h)
    {
        h.Click("Canvas/ShopPanels/PanelShoppingBags/BtnCloseMarket");
        h.Click("Canvas/BtnGoHomeMarket");
        h.TapWorld(WorldOf(h.Find("HomeStreet/panelTownAnimation")));
        var ride = MotoRunOnQuarters.Instance ?? throw new InvalidOperationException("no ride controller");
        h.RunUntil(() => ride.Rider is null, 1000);
        return MotoRunOnQuarters.moto ?? throw new InvalidOperationException("no ride");
    }

    /// <summary>The cart carried on the ride, tapped.</summary>
    public static void OpenCart(GameHarness h, GameObject moto) =>
        h.TapWorld(WorldOf(moto.Transform.FindDeep("Cart")?.GameObject ?? throw new InvalidOperationException("the ride has no cart")));

    /// <summary>Where the drop target of stall <paramref name="position"/> of the quarter at <paramref name="origin"/> stands.</summary>
    public static Vector2 DropPoint(int position, Vector2 origin = default) =>
        origin + QuarterTown.Instance!.StallOffset(Quarter.All[0].StallAt(position)!)!.Value - new Vector2(0, 0.2f);

    public static long Gold(ServerFixture server, string playerId) =>
        Convert.ToInt64(server.Scalar("SELECT gold FROM players WHERE id = $p", ("$p", playerId)), CultureInfo.InvariantCulture);

    /// <summary>
    /// Sends a command over the client's own main socket, then a level report as a marker; the server runs
    /// one player's commands in order, so every reply to the command has arrived once the marker's has.
    /// Returns the kinds that came in between.
    /// </summary>
    public static List<string> SendAndSettle(ClientRig client, Action send)
    {
        var seen = client.Replies.Count;
        client.Do(send);
        client.Do(HandleSendDataWS.SendUpdateLevel);
        client.AwaitReply("UpdateLevel", seen);
        var replies = client.Replies.Skip(seen).Select(r => r.Kind).ToList();
        return replies.Take(replies.LastIndexOf("UpdateLevel")).ToList();
    }
}
