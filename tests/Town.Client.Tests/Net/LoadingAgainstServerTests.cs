/*
 * Runs the client's login and loading sequence against a real server and checks the requests,
 * their order, the stored data and what the screen shows. A LoadingRig stands for the client: a
 * test clicks login, runs until loading ends, then reads the recorded requests, progress values,
 * dialog and socket calls. Other tests stop the sequence early through a bad token or a version
 * the server demands. One test bypasses the rig and asks the server for the loading steps
 * directly, and the last one starts the server as a separate program with its own data folder.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Town.Client.Net;
using Town.Client.Platform;
using Town.Client.Tests.Net.Support;
using Town.Testing.Fixtures;
using Town.Testing.Server;

namespace Town.Client.Tests.Net;

/// <summary>The whole login and loading sequence of the real client against the real server over HTTPS on loopback.</summary>
public sealed class LoadingAgainstServerTests : IAsyncLifetime
{
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The token is passed as a function, so it is issued by this test's own server when the rig
    /// asks for it, not when the rig is built.
    /// </summary>
    private LoadingRig Rig(string account) =>
        new("127.0.0.1", _server.Host.ApiPort, _server.TrustedRoot, () => _server.Host.IssueSignInToken(account));

    [Fact]
    public void A_new_player_signs_in_and_loads_the_nine_tables_in_order_then_the_sockets_open()
    {
        using var rig = Rig("lan");
        rig.ClickLogin();
        rig.RunUntilLoadingEnds();

        Assert.False(rig.Screen.DialogShown, "the load failed");
        // The login comes first and the nine tables follow, so ten requests are expected in all,
        // with no repeats.
        Assert.Equal(new[] { LoadingReplies.Login }.Concat(LoadingReplies.TableOrder), rig.Http.Paths);
        // An entry lists what the store already held when that request left. The third,
        // "login,barriers", shows that goods was asked for only after barriers had been stored.
        // Requests sent side by side would leave gaps in this staircase, even if their paths were
        // recorded in the right order.
        Assert.Equal(
        [
            "", "login", "login,barriers", "login,barriers,goods", "login,barriers,goods,user",
            "login,barriers,goods,user,market", "login,barriers,goods,user,market,clothes",
            "login,barriers,goods,user,market,clothes,levels", "login,barriers,goods,user,market,clothes,levels,tables",
            "login,barriers,goods,user,market,clothes,levels,tables,config",
        ], rig.Http.Sent.Select(s => s.StateWhenSent));
        Assert.Equal("GET", rig.Http.Sent.Single(s => s.Path == LoadingReplies.Config).Method);
        // Progress is reported at four points, not once for each of the nine tables.
        Assert.Equal(new[] { 25, 50, 80, 100 }, rig.Screen.ProgressValues);
        Assert.Equal(new[] { "main", "event" }, rig.Sockets.Calls);

        var store = rig.Store;
        var login = store.UserResponse!.Data!;
        Assert.False(string.IsNullOrEmpty(login.id));
        Assert.False(string.IsNullOrEmpty(login.token));
        Assert.True(login.isFirstCreateCharacter);
        // A new player has KP2 .. KP10 all locked: KP1 and the frontier KP2 are enterable.
        Assert.Equal(new[] { "KP1", "KP2" }, store.QuartersGameData.ListTown!.Select(t => t.Quarter));
        // The server's list holds only the nine locked quarters, KP2 to KP10, while the list of
        // goods also counts KP1 and so has ten entries. The enterable towns above are worked out
        // from the locked ones.
        Assert.Equal(9, store.QuartersApi.ListTown!.Count);
        Assert.Equal("KP10", store.QuartersApi.ListTown![^1].Quarter);
        Assert.Equal(10, store.QuartersGameData.ListGoods!.Count);
        Assert.Equal("KP10", store.QuartersGameData.ListGoods![^1].Quarter);
        Assert.NotEmpty(store.BaseBarriers!);
        Assert.Equal(1, store.UserInfo!.Level);
        Assert.Equal(store.UserInfo.Inventory, store.CountInventory);
        Assert.Equal(15, store.BaseGoodsMarketLv1!.Count);
        Assert.DoesNotContain(store.BaseGoodsMarketLv1, g => g.ID == "VH10");
        Assert.Equal(10, store.BaseClothers!.Count);
        Assert.NotEmpty(store.ShopClothers!);
        Assert.Equal(1, store.GameLevelInfor!.Home!.Level);
        Assert.NotEmpty(store.HomeBaseLevels!);
        Assert.NotEmpty(store.CarHouseBaseLevels!);
        Assert.Equal(7, store.BaseVehicles!.Count);
        Assert.Contains(store.VehicleGara!, v => v.ID == "V1" && v.InUse);
        Assert.True(store.DataConfig!.SpinGame);
        Assert.Empty(store.CartItems!);
        // A load that succeeds must leave the player's saved settings alone.
        Assert.Equal(0, rig.SettingsErased);
    }

    [Fact]
    public async Task The_server_answers_every_step_of_the_loading_table_at_its_path_with_its_method_only_and_a_reply_it_can_store()
    {
        using var client = _server.CreateHttpClient();
        var player = await _server.LoginAsync("thu", client);
        // One store takes the replies of all steps in turn, as in the client, so a step can build
        // on what earlier ones have stored.
        var store = new global::Town.Client.Core.DataCenter();
        // Problems are collected and not asserted one by one, so a single run names all the steps
        // that disagree with the server.
        var problems = new List<string>();
        foreach (var step in LoadingSteps.All)
        {
            var (status, body) = await Ask(step.IsGet ? HttpMethod.Get : HttpMethod.Post);
            // The checks go from the outside in: the status, then whether the client can read the
            // body (Load returns null on success and a text on failure), then whether the store
            // was really filled. The last one catches a reply that parses but carries nothing.
            if (status != 200) problems.Add($"{step.Slot}: {step.Method} {step.Path} answered {status}");
            else if (step.Load(body, store, NullLogger.Instance) is { } failure) problems.Add($"{step.Slot}: {failure}");
            else if (!step.IsStored(store)) problems.Add($"{step.Slot}: nothing stored");
            // The step is asked again with the opposite method. Any status other than 200 will do,
            // since only a success would mean that the server accepts both.
            var (other, _) = await Ask(step.IsGet ? HttpMethod.Post : HttpMethod.Get);
            if (other == 200) problems.Add($"{step.Slot}: also answered with the other method");

            async Task<(int, string)> Ask(HttpMethod method)
            {
                using var request = new HttpRequestMessage(method, step.Path);
                request.Headers.Add("Token", player.Token);
                request.Headers.Add("ID", player.Id);
                // A POST repeats the player's ID in its form besides the header; a GET carries the
                // headers alone.
                if (method == HttpMethod.Post) request.Content = new FormUrlEncodedContent([new("ID", player.Id)]);
                using var reply = await client.SendAsync(request);
                return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void A_foreign_sign_in_token_is_refused_and_nothing_loads()
    {
        using var rig = new LoadingRig("127.0.0.1", _server.Host.ApiPort, _server.TrustedRoot, () => "forged.token.value");
        rig.ClickLogin();
        rig.RunUntilLoadingEnds();

        // The refusal comes with the login's reply, so no table may be requested and the progress
        // never starts.
        Assert.Equal(new[] { LoadingReplies.Login }, rig.Http.Paths);
        Assert.Equal("Bạn không thể login vào game hãy liên hệ admin nhé.", rig.Screen.DialogText);
        Assert.Empty(rig.Screen.ProgressValues);
    }

    [Fact]
    public async Task A_server_that_requires_another_version_stops_the_load_at_the_gate()
    {
        // The version rule is set when a server starts, so this test needs a second one beside the
        // shared fixture.
        await using var strict = await ServerFixture.StartAsync(configure: o =>
        {
            o.ClientVersion = "7.7.7";
            o.RequireClientVersion = true;
        });
        using var rig = new LoadingRig("127.0.0.1", strict.Host.ApiPort, strict.TrustedRoot, () => strict.Host.IssueSignInToken("mai"));
        rig.ClickLogin();
        rig.RunUntilLoadingEnds();

        // The login request itself goes through: the client learns the demanded version from the
        // reply and stops there, before the first table and before the sockets.
        Assert.Equal(new[] { LoadingReplies.Login }, rig.Http.Paths);
        Assert.Equal("Bạn không thể vào game hãy tải bản 7.7.7 nhé.", rig.Screen.DialogText);
        Assert.False(rig.Screen.LoginShown);
        Assert.Empty(rig.Sockets.Calls);
    }

    [Fact]
    public async Task A_server_that_requires_its_own_build_version_lets_a_client_of_the_same_build_in()
    {
        // ClientVersion is left as the server sets it; the checks below show that the version it
        // then demands equals the client's own.
        await using var strict = await ServerFixture.StartAsync(configure: o => o.RequireClientVersion = true);
        using var rig = new LoadingRig("127.0.0.1", strict.Host.ApiPort, strict.TrustedRoot, () => strict.Host.IssueSignInToken("minh"));
        rig.ClickLogin();
        rig.RunUntilLoadingEnds();

        Assert.True(rig.Store.UserResponse!.Data!.isRequire);
        Assert.Equal(rig.Game.Services.App.Version, rig.Store.UserResponse.Data.version);
        Assert.Equal(new[] { "main", "event" }, rig.Sockets.Calls);
    }

    [Fact]
    public async Task The_server_program_serves_a_player_signed_in_with_a_token_from_its_own_command()
    {
        // The random part of the name keeps runs at the same time out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "town-program-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The command that issues the token and the server started next use the same folder,
            // so both work from the same stored state. The command's whole output serves as the
            // failure message.
            var (exitCode, token, all) = await ServerProgram.TokenAsync("ngoc", dir);
            Assert.True(exitCode == 0, all);
            await using var program = await ServerProgram.StartAsync(dir);
            // The client trusts the certificate the program wrote, and nothing else.
            Assert.True(HttpTrustedRoot.TryLoad(Path.Combine(dir, "tls", "server.crt"), out var root, out var error), error);
            using var rig = new LoadingRig("127.0.0.1", program.ApiPort, root!, () => token);
            rig.ClickLogin();
            rig.RunUntilLoadingEnds();

            Assert.False(rig.Screen.DialogShown, "the load failed");
            Assert.Equal(new[] { LoadingReplies.Login }.Concat(LoadingReplies.TableOrder), rig.Http.Paths);
            Assert.Equal(new[] { 25, 50, 80, 100 }, rig.Screen.ProgressValues);
            Assert.Equal(new[] { "main", "event" }, rig.Sockets.Calls);
            Assert.True(rig.Store.UserResponse!.Data!.isFirstCreateCharacter);
            Assert.Equal(1, rig.Store.UserInfo!.Level);
        }
        finally
        {
            // The program and the rig are disposed at the end of the try block, before this runs,
            // so the server no longer uses the folder. The check covers a run that failed before
            // the folder was made.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
