/*
 * Drives a signed-in headless client through its panels and checks both what it shows and what the
 * server sends back. Account progress is written straight into the server's database before the
 * client signs in, so the starting gold and level are known. Replies are matched by remembering
 * how many had arrived before an action and looking past that mark. Where another player matters,
 * a bare event socket stands in for them. xUnit makes a new instance for each test, so every test
 * gets its own server, clock and random sequence.
 */
using System.Globalization;
using System.Text.Json;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Platform;
using Town.Client.Shell;
using Town.Client.Social;
using Town.Client.Tests.Net.Support;
using Town.Engine;
using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>The real client's rankings, lucky wheel and global chat against the real server on loopback.</summary>
public sealed class SocialAgainstServerTests : IAsyncLifetime
{
    private const string Ranked = "Canvas/PanelRanked/Dialog";
    private const string Chat = "Canvas/PanelGlobalChat/Dialog";
    private ServerFixture _server = null!;

    /// <summary>
    /// The fixed seed makes the server's random draws repeatable from run to run. As a new server
    /// starts before each test, one test's draws and accounts do not shift another's.
    /// </summary>
    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync("quick", o => o.Random = new Random(7));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Names the account, sets its progress, then signs a client in. The login made here serves to
    /// learn the player's id, which the database call needs. The caller owns the returned client
    /// and must dispose it.
    /// </summary>
    private async Task<ClientRig> PlayerAsync(string account, string name, long gold, int level, IRewardedAdService? adverts = null)
    {
        await AccountSetup.NameAsync(_server, account, name, female: false);
        var player = await _server.LoginAsync(account);
        // Must come before the client signs in: the client takes its gold and level from what the
        // server holds then, and the tests count on those starting figures.
        ServerDatabase.SetProgress(_server, player.Id, gold, level, experience: 0);
        var client = new ClientRig(_server, account, adverts);
        client.SignInAndEnterGame();
        return client;
    }

    /// <summary>
    /// Gives the names of the rows under a list's content, in display order. Destroyed rows are
    /// left out, so a list that has just been cleared counts as empty even if its old objects still
    /// hang there.
    /// </summary>
    private static List<string> Lines(ClientRig client, string content)
    {
        var t = client.Harness.Find(content).Transform;
        return t.Children.Where(c => !c.GameObject.IsDestroyed).Select(c => c.GameObject.Name).ToList();
    }

    /// <summary>
    /// Gold and level rank the three accounts alike (12,000 and 16, then 5,000 and 15, then 800 and
    /// 2), so both lists are expected in the same order.
    /// </summary>
    [Fact]
    public async Task The_rankings_show_both_lists_in_order_and_a_tap_within_180_s_shows_the_kept_lists_without_asking()
    {
        await AccountSetup.NameAsync(_server, "giau", "Giàu", female: false);
        await AccountSetup.NameAsync(_server, "ngheo", "Nghèo", female: false);
        ServerDatabase.SetProgress(_server, (await _server.LoginAsync("giau")).Id, 12_000, 16, 0);
        ServerDatabase.SetProgress(_server, (await _server.LoginAsync("ngheo")).Id, 800, 2, 0);
        using var client = await PlayerAsync("an", "An", 5_000, 15);
        var api = client.Game.Instances.Get<NetworkApi>()!;
        // Wraps the client's own HTTP client, so requests still reach the server while their paths
        // are noted. It is put in after signing in, which keeps the loading requests out of the
        // count.
        var http = new RecordingHttpClient(api.ResolveHttp()!, () => "");
        api.Http = http;

        Assert.True(client.Harness.Find("Canvas/PanelMenu/BtnRanked").ActiveInHierarchy);
        client.Harness.Click("Canvas/PanelMenu/BtnRanked");
        client.RunUntil(() => client.Harness.Find("Canvas/PanelRanked").ActiveInHierarchy, "the rankings panel");
        // One request fills both the gold and the level list.
        Assert.Equal(["/api/loadingdata/getLevelRanked"], http.Paths);
        // A row's object is named by the hex of the player's UTF-16 name followed by its position
        // from zero. An's row therefore ends in 1 while its Place text reads 2.
        string Hex(string s) => Utils.ConvertStringToHex(s, System.Text.Encoding.Unicode);
        Assert.Equal([Hex("Giàu") + "0", Hex("An") + "1", Hex("Nghèo") + "2"], Lines(client, Ranked + "/GoldList/ContentGold"));
        Assert.Equal([Hex("Giàu") + "0", Hex("An") + "1", Hex("Nghèo") + "2"], Lines(client, Ranked + "/LevelList/ContentLevel"));
        var gold = Ranked + "/GoldList/ContentGold/" + Hex("An") + "1/";
        Assert.Equal(("2", "An", "Cấp Độ 15", "Tiền Vàng 5,000"),
            (client.Harness.Text(gold + "Place"), client.Harness.Text(gold + "Name"), client.Harness.Text(gold + "Level"), client.Harness.Text(gold + "Gold")));
        Assert.Equal("Tiền Vàng 12,000", client.Harness.Text(Ranked + "/GoldList/ContentGold/" + Hex("Giàu") + "0/Gold"));

        client.Harness.Click(Ranked + "/BtnCloseRanked");
        client.Harness.Step();
        // Closing empties the list, so the three rows found after reopening must have been built
        // again from the kept reply.
        Assert.Empty(Lines(client, Ranked + "/GoldList/ContentGold"));
        client.Harness.RunSeconds(10);
        client.Harness.Click("Canvas/PanelMenu/BtnRanked");
        client.Harness.Step();
        Assert.Single(http.Paths);
        Assert.Equal(3, Lines(client, Ranked + "/GoldList/ContentGold").Count);
        client.Harness.Click(Ranked + "/BtnCloseRanked");
        // With the 10 seconds already run this makes 181 since the lists were fetched, just over
        // the 180 for which they are kept, so the next tap has to ask again.
        client.Harness.RunSeconds(171);
        client.Harness.Click("Canvas/PanelMenu/BtnRanked");
        client.RunUntil(() => http.Paths.Count == 2 && client.Harness.Find("Canvas/PanelRanked").ActiveInHierarchy, "a new request");
    }

    /// <summary>
    /// Repeats the spin five times, working out from the server's prize number what the store must
    /// hold, then tries a sixth, which the server refuses. The starting million covers the 2,000
    /// that each spin costs.
    /// </summary>
    [Fact]
    public async Task A_spin_pays_exactly_its_prize_and_a_big_win_reaches_another_players_event_socket()
    {
        using var client = await PlayerAsync("quay", "Quay", 1_000_000, 15);
        using var other = await _server.ConnectEventAsync();
        var announced = new List<int>();
        for (var spin = 0; spin < 5; spin++)
        {
            // Read afresh for each spin, because the expected figures build on whatever the
            // earlier prizes left.
            var gold = client.Store.UserInfo!.Gold;
            var (level, experience) = (client.Store.UserInfo.Level, client.Store.UserInfo.Experience);
            client.Do(() => SupperMarket.Instance!.ShowSpinGame());
            client.Harness.Step();
            // The mark is taken before the click, so replies to earlier spins cannot be mistaken
            // for this one's.
            var seen = client.Replies.Count;
            client.Harness.Click("Canvas/PanelSpinWheel/Dialog/BtnSpin");
            var prize = JsonDocument.Parse(client.AwaitReply("SpinWheel", seen)).RootElement.GetProperty("data").GetInt32();
            Assert.InRange(prize, 1, 16);
            // Runs game time past the wheel's turn. The gold update is then looked for from the
            // same mark, so it is found even if it arrived while the wheel was turning.
            client.Harness.RunSeconds(15.1);
            client.AwaitReply("UpdateGold", seen);
            var won = WheelPrize.Of(prize)!;
            // The prize's amount is read from its display text, where a comma groups thousands
            // whatever the machine's culture. A prize without such text counts as 0.
            var amount = won.Shown.Length == 0 ? 0 : double.Parse(won.Shown, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
            // The reply is seen on the socket's thread; the store changes when the main thread has read it.
            var expected = gold - 2_000 + (won.Kind == "gold" ? amount : 0);
            // A first spin from 1,000,000 that wins no gold must leave 998,000; a gold prize is
            // added on top of that.
            client.RunUntil(() => client.Store.UserInfo!.Gold == expected, $"gold {expected} after prize {prize}");
            if (won.Kind == "experience")
                client.RunUntil(() => (client.Store.UserInfo!.Level, client.Store.UserInfo.Experience) == (level, experience + amount),
                    $"experience {experience + amount} after prize {prize}");
            // Prizes that carry a notice are kept in winning order, to be compared with what the
            // other player receives.
            if (won.Notice.Length > 0) announced.Add(prize);
        }
        Assert.Equal("SpinWheelErr", TownKind(await SpinOnceMoreAsync(client)));
        foreach (var prize in announced)
        {
            // The announcements have been waiting on the socket and are read one by one. Any other
            // message in between, or a different order, would fail the comparison.
            var text = await ServerFixture.ReceiveAsync(other);
            var notice = JsonDocument.Parse(text!).RootElement;
            Assert.Equal(("EventSpinGame", prize), (notice.GetProperty("kind").GetString(), notice.GetProperty("eventSpin").GetInt32()));
        }
    }

    /// <summary>
    /// Takes the first reply of whatever kind instead of waiting for a named one, because the kind
    /// is what the caller checks.
    /// </summary>
    private static Task<string> SpinOnceMoreAsync(ClientRig client)
    {
        var seen = client.Replies.Count;
        client.Harness.Click("Canvas/PanelSpinWheel/Dialog/BtnSpin");
        client.RunUntil(() => client.Replies.Skip(seen).Any(), "a reply to the sixth spin");
        return Task.FromResult(client.Replies.Skip(seen).First().Message);
    }

    private static string TownKind(string text) => JsonDocument.Parse(text).RootElement.GetProperty("kind").GetString()!;

    [Fact]
    public async Task A_filtered_line_reaches_another_player_and_a_second_line_within_two_seconds_brings_only_the_polite_line()
    {
        using var client = await PlayerAsync("noi", "Nói", 5_000, 3);
        using var other = await _server.ConnectEventAsync();
        client.Harness.Click("Canvas/PanelMenu/BtnShowChatGlobal");
        client.Harness.Step();
        var input = client.Harness.Find(Chat + "/InputChat").GetComponent<InputField>()!;
        input.SetTextWithoutNotify("trời ơi vcl");
        client.Harness.Click(Chat + "/BtnSendChat");
        // The field empties with the click itself, before any answer from the server.
        Assert.Equal("", input.Value);
        var line = JsonDocument.Parse((await ServerFixture.ReceiveAsync(other))!).RootElement;
        // Chat text travels as the hex of its UTF-16 form. The filtered word is replaced by a
        // single star, not one per letter.
        Assert.Equal(Utils.ConvertStringToHex("trời ơi *", System.Text.Encoding.Unicode), line.GetProperty("data").GetString());
        // The sender's list gains the line when it comes back from the server, so the sender too
        // sees the filtered text.
        client.RunUntil(() => Lines(client, Chat + "/List/Content").Count == 1, "the line back in the sender's list");
        var first = client.Harness.Find(Chat + "/List/Content").Transform.GetChild(0).GameObject;
        Assert.Equal("trời ơi *", first.Transform.Find("Content")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("<color=#58E524>Nói</color>:", first.Transform.Find("Name")!.GameObject.GetComponent<Text>()!.Value);

        // The server's clock has not been moved since the first line, so this one falls inside the
        // two-second limit and the sender gets the system's answer as a second entry.
        input.SetTextWithoutNotify("lần hai");
        client.Harness.Click(Chat + "/BtnSendChat");
        client.RunUntil(() => Lines(client, Chat + "/List/Content").Count == 2, "the system's answer");
        var polite = client.Harness.Find(Chat + "/List/Content").Transform.GetChild(1).GameObject;
        Assert.Equal("Bạn gửi nhanh quá, chờ một chút rồi gửi tiếp nhé.", polite.Transform.Find("Content")!.GameObject.GetComponent<Text>()!.Value);

        // Exactly two seconds are enough for the limit to pass. That the other player's next
        // message is the third line also proves that the second was not passed on to them.
        _server.Clock.Advance(TimeSpan.FromSeconds(2));
        input.SetTextWithoutNotify("lần ba");
        client.Harness.Click(Chat + "/BtnSendChat");
        var next = JsonDocument.Parse((await ServerFixture.ReceiveAsync(other))!).RootElement;
        Assert.Equal(Utils.ConvertStringToHex("lần ba", System.Text.Encoding.Unicode), next.GetProperty("data").GetString());
    }

    [Fact]
    public async Task A_local_advert_watched_to_its_end_brings_the_servers_gold_once_and_a_second_claim_is_refused()
    {
        using var client = await PlayerAsync("xem", "Xem", 5_000, 3, new LocalAdService());
        // After this stretch of game time the advert's character is in the scene, and it is tapped
        // at its body's world position.
        client.Harness.RunSeconds(30.1 + 26.5);
        var character = client.Harness.Find(AdsRandomGG.CharacterName).Transform.Find("Body")!.Position;
        client.Harness.TapWorld(new System.Numerics.Vector2(character.X, character.Y));
        client.Harness.Step();
        client.Harness.Click("Canvas/PanelAds/Dialog/BtnWatchAds");
        client.Harness.Step();
        Assert.NotNull(client.Harness.TryFind("LocalAdvert"));

        // The advert is open but not finished here; running 5.1 seconds takes it past its end,
        // which is what makes the client claim the reward.
        var seen = client.Replies.Count;
        client.Harness.RunSeconds(5.1);
        client.AwaitReply("AddGoldAds", seen);
        client.RunUntil(() => client.Store.UserInfo!.Gold == 6_000, "the reward's gold");
        client.Do(() => Assert.Equal(AdsGoogle.EarnedToast, Toast.Shown()?.Text));

        seen = client.Replies.Count;
        // Calls the reward handler directly, without a second advert, so that the server receives
        // a claim it has not granted.
        client.Do(() => AdsGoogle.Instance!.HandleUserEarnedReward());
        client.AwaitReply("AddGoldAdsErr", seen);
        string? notice = null;
        // The earlier toast may still be showing when the refusal arrives, so the text is polled
        // until it changes.
        client.RunUntil(() => { client.Do(() => notice = Toast.Shown()?.Text); return notice == "Có lỗi xảy ra!"; }, "the refusal's notice");
        // 5,000 plus one reward of 1,000; the refused claim added nothing.
        Assert.Equal(6_000, client.Store.UserInfo!.Gold);
    }
}
