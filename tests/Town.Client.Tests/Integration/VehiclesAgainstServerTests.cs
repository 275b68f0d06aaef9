/*
 * Follows one account through buying a vehicle, switching to it and selling the starter, all by
 * taps and clicks on a headless client. After each step the client's store is checked and the
 * garage is fetched again over HTTP, so a client that merely changed its own copy would fail. The
 * server comes from the class fixture and is shared by the class, so a further test here needs an
 * account name of its own.
 */
using System.Numerics;
using System.Text.Json;
using Town.Client.Shell;
using Town.Client.Vehicles;
using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>The real client buys, rides and sells vehicles through its panels against the real server, and its garage matches the server's.</summary>
public sealed class VehiclesAgainstServerTests(ServerForClass fixture) : IClassFixture<ServerForClass>
{
    private readonly ServerFixture _server = fixture.Server;

    private const string Market = "Canvas/PanelVehicleMarket/Dialog/List/Content";
    private const string Garage = "Canvas/PanelVehicleGara/Dialog/List/Content";

    /// <summary>
    /// Asks the server for the loading table with the client's own id and login token and picks out
    /// the garage. The server's order is kept, and callers compare the whole list, order included.
    /// </summary>
    private async Task<List<(string Id, string Idg, bool InUse)>> ServerGarageAsync(ClientRig client)
    {
        using var http = _server.CreateHttpClient();
        var (status, body) = await _server.TableAsync(http, "getbaselevelgame", new SignedInPlayer(client.PlayerId, client.LoginToken, false, ""));
        Assert.Equal(200, status);
        return JsonDocument.Parse(body).RootElement.GetProperty("VehiclesGara").EnumerateArray()
            .Select(v => (v.GetProperty("ID").GetString()!, v.GetProperty("IDG").GetString()!, v.GetProperty("InUse").GetBoolean())).ToList();
    }

    /// <summary>
    /// For things standing in the street, which are tapped at their world position, unlike panel
    /// buttons, which are clicked by path. The extra frame lets the game act on the tap.
    /// </summary>
    private static void Tap(ClientRig client, string path)
    {
        var at = client.Harness.Find(path).Transform.Position;
        client.Harness.TapWorld(new Vector2(at.X, at.Y));
        client.Harness.Step();
    }

    [Fact]
    public async Task A_vehicle_bought_at_the_seller_is_switched_to_at_the_car_house_parks_the_new_one_at_home_and_the_old_one_sells_for_nothing()
    {
        await AccountSetup.NameAsync(_server, "vinh", "Vinh", female: false);
        var player = await _server.LoginAsync("vinh");
        // Enough for V3, which costs 12,000 and needs level 6. It is set before signing in so that
        // the client loads it.
        ServerDatabase.SetProgress(_server, player.Id, gold: 20_000, level: 10, experience: 0);
        using var client = new ClientRig(_server, "vinh");
        client.SignInAndEnterGame();
        // Single also checks that a new account starts with exactly one vehicle.
        var cub = client.Store.VehicleGara!.Single().IDG!;

        // The market street's seller; the third row is "V3" for 12,000 at level 6.
        client.Do(() => HandleAllButtonGame.Instance!.GoToMarket());
        client.Harness.Step();
        Tap(client, "MarketStreet/VehicleSeller");
        var seen = client.Replies.Count;
        // Rows are numbered from zero, so VehicleV2 is the third row and sells V3; its number is
        // not the vehicle's ID.
        client.Harness.Click(Market + "/VehicleV2/BtnBuy");
        client.AwaitReply("UserBuyVehicle", seen);
        client.AwaitReply("UpdateGold", seen);
        client.RunUntil(() => client.Store.UserInfo!.Gold == 8_000, "the gold after the purchase");
        var bought = client.Store.VehicleGara!.Last();
        // A purchase is added at the end of the list and is not ridden until the player switches
        // to it.
        Assert.Equal(("V3", false), (bought.ID, bought.InUse));
        Assert.Equal([("V1", cub, true), ("V3", bought.IDG!, false)], await ServerGarageAsync(client));
        client.Harness.Click("Canvas/PanelVehicleMarket/Dialog/BtnCloseVehicleMarket");
        client.Harness.Step();

        // Home, where the car house opens the garage.
        client.Harness.Click("Canvas/BtnGoHomeMarket");
        client.Harness.Step();
        // Parked vehicles stand in the store under their IDG, the id of the single vehicle, not
        // under the ID of its model.
        Assert.NotNull(client.Harness.Find("HomeStreet/GaraStoreVehicle/" + bought.IDG));
        Tap(client, "HomeStreet/GaraVehicle");
        seen = client.Replies.Count;
        client.Harness.Click(Garage + "/" + bought.IDG + "/BtnUse");
        client.AwaitReply("UserUseVehicle", seen);
        client.RunUntil(() => client.Store.VehicleInUseID == "V3", "the switch");
        client.Harness.Step();
        // Switching closes the garage panel, which is why the car house is tapped again before the
        // sale.
        Assert.False(client.Game.Panels.IsAnyOpen);
        Assert.Equal([("V1", cub, false), ("V3", bought.IDG!, true)], await ServerGarageAsync(client));
        Assert.NotNull(client.Harness.Find("HomeStreet/GaraStoreVehicle/" + cub));
        // The picture of the riding figure must follow the switch too, not just the garage list.
        client.Do(() => Assert.Equal("Moto/WaveBlack", MotoRunOnQuarters.Instance!.GetSpriteVehicleFromResource()!.Path));

        // The starter, put away now, sells; it was bought for nothing.
        Tap(client, "HomeStreet/GaraVehicle");
        seen = client.Replies.Count;
        client.Harness.Click(Garage + "/" + cub + "/BtnSell");
        client.AwaitReply("UserSellVehicle", seen);
        client.RunUntil(() => client.Store.VehicleGara!.Count == 1, "the sale");
        Assert.Equal([("V3", bought.IDG!, true)], await ServerGarageAsync(client));
        // Still the 8,000 left after the purchase, so the sale paid nothing.
        Assert.Equal(8_000, client.Store.UserInfo!.Gold);
    }
}
