/*
 * Runs the whole client against a real server to check timed building upgrades from end to end.
 * Each test sets the player's gold and level in the server's database before a client signs in,
 * then waits for a named reply and for the client's store to follow it. The end state is read on
 * both sides, from the client's store and scene and from the server's own tables. The server's
 * clock and the client's game time are separate, so a test has to move each of them itself.
 */
using System.Text.Json;
using Town.Client.Tests.Integration;
using Town.Testing.Server;

namespace Town.Client.Tests.Buildings;

/// <summary>The whole client against the real server on the quick profile: timed upgrades from the builder to the next level.</summary>
public sealed class UpgradesAgainstServerTests(ServerForClass fixture) : IClassFixture<ServerForClass>
{
    private const string Builder = "Canvas/BuildPanels/ChooseBuild/Dialog/";
    private readonly ServerFixture _server = fixture.Server;

    /// <summary>
    /// The login supplies the id under which the progress is written, so it has to come before
    /// SetProgress. Call this before the client enters the game, so that the client loads these
    /// values.
    /// </summary>
    private async Task<string> PlayerAsync(string account, long gold, int level)
    {
        await AccountSetup.NameAsync(_server, account, "Thợ", female: false);
        var id = (await _server.LoginAsync(account)).Id;
        ServerDatabase.SetProgress(_server, id, gold, level, 0);
        return id;
    }

    /// <summary>
    /// Asks the server over plain HTTP with the client's own id and token, so the answer does not
    /// come from the client's store. Clone gives an element that stays valid apart from the parsed
    /// document.
    /// </summary>
    private async Task<JsonElement> TableAsync(ClientRig client, string name)
    {
        var player = new SignedInPlayer(client.PlayerId, client.LoginToken, false, "");
        var (status, body) = await _server.TableAsync(_server.CreateHttpClient(), name, player);
        Assert.Equal(200, status);
        return JsonDocument.Parse(body).RootElement.GetProperty("Data").Clone();
    }

    [Fact]
    public async Task A_car_house_upgrade_from_the_builder_raises_the_garage_capacity_in_the_store_and_on_the_server()
    {
        var id = await PlayerAsync("garage", gold: 10_000, level: 4);
        using var client = new ClientRig(_server, "garage");
        client.SignInAndEnterGame();
        var step = client.Store.CarHouseBaseLevels!.Single(r => r.Level == 2);
        Assert.Equal(2, client.Store.UserInfo!.NumberVehicle);

        // The count is taken before the first tap, so that replies from signing in can satisfy
        // neither the waits below nor trip the error check at the end.
        var seen = client.Replies.Count;
        client.Harness.TapWorld(UpgradeStage.BuilderAt);
        client.Harness.Click(Builder + "BtnCarHouse");
        Assert.Equal("3,000 Đ", client.Harness.Text("Canvas/BuildPanels/UpgradeCarHousePanel/Dialog/Gold/Value"));
        client.Harness.Click("Canvas/BuildPanels/UpgradeCarHousePanel/Dialog/BtnUpgrade");
        client.AwaitReply("UserUpdateGara", seen);
        // The wait goes on until the client has acted on the reply: 10,000 less the price of 3,000
        // leaves 7,000.
        client.RunUntil(() => client.Harness.Find("HomeStreet/CarHouseTime").ActiveInHierarchy && client.Store.UserInfo.Gold == 7_000,
            "the countdown shown and the gold taken");

        // Both clocks run the step's time; the client asks for completion at its countdown's end.
        _server.Clock.Advance(step.Time * 60);
        client.Harness.RunSeconds(step.Time * 60);
        client.AwaitReply("UserUpdateGaraComplete", seen);
        client.RunUntil(() => client.Store.UserInfo.NumberVehicle == 3, "the new capacity in the store");

        Assert.Equal(2, client.Store.GameLevelInfor!.CarHouse!.Level);
        Assert.Equal(["CarHouseLv2"], UpgradeStage.Live(client.Harness.Find("HomeStreet/CarHouse")).Select(o => o.Name).ToArray());
        Assert.False(client.Harness.Find("HomeStreet/CarHouseTime").ActiveInHierarchy);
        Assert.Equal(3, (await TableAsync(client, "getuserinfo")).GetProperty("NumberVehicle").GetInt32());
        Assert.Equal(7_000L, _server.Scalar("SELECT gold FROM players WHERE id = $id", ("$id", id)));
        Assert.DoesNotContain(client.Replies.Skip(seen), r => r.Kind.EndsWith("Err", StringComparison.Ordinal));
        Assert.Empty(client.Harness.Errors);
    }

    [Fact]
    public async Task A_client_that_loads_after_the_upgrade_ended_completes_it_in_its_first_tick()
    {
        await PlayerAsync("late", gold: 10_000, level: 5);
        var player = await _server.LoginAsync("late");
        // The upgrade is started over a bare socket that is closed again, so this player has no
        // client running while the upgrade's time passes.
        using (var socket = await _server.ConnectGameAsync())
        {
            await ServerFixture.SendAsync(socket, ServerCommands.Basic("UserUpdateHome", player));
            Assert.Contains("\"kind\":\"UserUpdateHome\"", await ServerFixture.ReceiveAsync(socket), StringComparison.Ordinal);
        }
        _server.Clock.Advance(TimeSpan.FromMinutes(30));

        using var client = new ClientRig(_server, "late");
        client.SignInAndEnterGame();
        // The home's tick is on the fixed step, which needs game time to pass.
        client.Harness.RunSeconds(0.1);
        client.AwaitReply("UserUpdateHomeComplete", 0);
        client.RunUntil(() => client.Store.GameLevelInfor!.Home!.Level == 2, "the home at level 2");
        Assert.Equal("Home/HomeLv2", UpgradeStage.SpriteOf(client.Harness.Find("HomeStreet/Home")));
        Assert.False(client.Harness.Find("HomeStreet/BuildingHome").ActiveInHierarchy);
        Assert.Equal(2, (await TableAsync(client, "getlevelgame")).GetProperty("Home").GetProperty("Level").GetInt32());
    }
}
