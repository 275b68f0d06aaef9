/*
 * Drives a whole client through its own command methods against a real server and checks both
 * ends: the replies the client receives and the player's row in the server's database. Each test
 * creates accounts of its own and signs in through ClientRig. Most then note how many replies have
 * been seen, send something, and wait with AwaitReply for a kind of message beyond that mark. The
 * tests of the class share one server through the class fixture, so it is the separate accounts
 * that keep their players apart.
 */
using System.Text;
using Town.Client.Core;
using Town.Client.Net;
using Town.Testing.Server;

namespace Town.Client.Tests.Integration;

/// <summary>The client's own commands reaching the real server: the naming with its refusals, the global chat, forged and broken input.</summary>
public sealed class CommandsAgainstServerTests(ServerForClass fixture) : IClassFixture<ServerForClass>
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case: an instance
    /// field would start at zero each time, and every row of the theory would sign in as "bad1" on
    /// the shared server, where an earlier row has already named that player.
    /// </summary>
    private static int s_accounts;
    private readonly ServerFixture _server = fixture.Server;

    private static string NewAccount(string prefix) => prefix + Interlocked.Increment(ref s_accounts);

    /// <summary>
    /// The doubled braces come out of string.Format as single ones. The name goes into {2} exactly
    /// as given, so malformed hex reaches the server without passing through the client's encoder.
    /// </summary>
    private const string NamingTemplate = "{{\"kind\":\"UpdateInfoUser\",\"uid\":\"{0}\",\"token\":\"{1}\",\"sex\":\"False\",\"nn\":\"{2}\"}}";

    /// <summary>Names the client's builder can produce, and hex it never would, written into the same template by hand.</summary>
    public static TheoryData<string, string?, string?> RefusedNames => new()
    {
        { "empty", "", null },
        { "blank", "   ", null },
        { "25 characters", new string('Ă', 25), null },
        { "a control character", "An\u0007h", null },
        { "a line break", "An\nh", null },
        { "odd-length hex", null, "410" },
        { "not hex digits", null, "41G0" },
        { "a broken surrogate pair", null, "00D84100" },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void A_bad_name_is_refused_on_the_wire_and_naming_stays_open(string why, string? name, string? rawHex)
    {
        // Each row fills exactly one of name and rawHex: a name is sent through the client's own
        // builder, a rawHex through the template above.
        using var client = new ClientRig(_server, NewAccount("bad"));
        client.SignInAndEnterGame();
        Assert.True(client.Store.UserResponse!.Data!.isFirstCreateCharacter);

        var seen = client.Replies.Count;
        if (name is not null) client.Do(() => HandleSendDataWS.SendDataRegisterCharacter(name, false));
        else client.Do(() => WebSocketMain.Instance.SendDataString(string.Format(NamingTemplate, client.PlayerId, client.LoginToken, rawHex)));
        client.AwaitReply("UpdateInfoUserErr", seen);

        // The refusal must also leave the row unnamed; the row's description is the message shown
        // if it does not.
        Assert.False(ServerDatabase.Name(_server, client.PlayerId).Named, why);
        client.Do(() => HandleSendDataWS.SendDataRegisterCharacter("Bình", false));
        // The old mark still serves here because AwaitReply compares whole kinds, so the earlier
        // "UpdateInfoUserErr" is not taken for this reply.
        client.AwaitReply("UpdateInfoUser", seen);
        Assert.True(ServerDatabase.Name(_server, client.PlayerId).Named);
    }

    [Fact]
    public void Naming_is_accepted_once_and_the_next_sign_in_shows_the_name_on_the_panel()
    {
        var account = NewAccount("hong");
        // The first client is closed at the end of this block, so the name shown after the second
        // sign-in has to come from the server and not from the first client's store.
        using (var client = new ClientRig(_server, account))
        {
            client.SignInAndEnterGame();
            Assert.Equal("", client.PanelText("NameUser"));

            var seen = client.Replies.Count;
            client.Do(() => HandleSendDataWS.SendDataRegisterCharacter("Lê Thị Hồng", true));
            client.AwaitReply("UpdateInfoUser", seen);
            var stored = ServerDatabase.Name(_server, client.PlayerId);
            // The tuple is nickname, named and female. The nickname column holds the UTF-16 bytes
            // of the name as upper-case hex, hence the conversion before comparing.
            Assert.Equal((Utils.ConvertStringToHex("Lê Thị Hồng", Encoding.Unicode).ToUpperInvariant(), true, true), stored);

            seen = client.Replies.Count;
            client.Do(() => HandleSendDataWS.SendDataRegisterCharacter("Kẻ Khác", false));
            client.AwaitReply("UpdateInfoUserErr", seen);
            // Comparing the whole tuple shows that the refused second naming, which also asked for
            // the other sex, changed neither the name nor the sex.
            Assert.Equal(stored, ServerDatabase.Name(_server, client.PlayerId));
        }

        using var again = new ClientRig(_server, account);
        again.SignInAndEnterGame();
        Assert.False(again.Store.UserResponse!.Data!.isFirstCreateCharacter);
        Assert.Equal("Lê Thị Hồng", again.PanelText("NameUser"));
        Assert.Equal("UI/PlayerInfo/AvatarFemale", again.Harness.Find("Canvas/PlayerInfoPanel/Avatar").GetComponent<Engine.Image>()!.Sprite!.Path);
    }

    [Fact]
    public async Task A_global_chat_line_reaches_both_connected_players_with_the_senders_name()
    {
        var (first, second) = (NewAccount("an"), NewAccount("binh"));
        // Both players are named before their clients sign in, so neither test client has to send
        // a naming command first.
        await AccountSetup.NameAsync(_server, first, "An Nguyễn", female: false);
        await AccountSetup.NameAsync(_server, second, "Bình Trần", female: true);
        using var an = new ClientRig(_server, first);
        using var binh = new ClientRig(_server, second);
        an.SignInAndEnterGame();
        binh.SignInAndEnterGame();

        // A line the server refuses (71 characters) reaches nobody; the next one reaches everybody, the sender too.
        an.Do(() => HandleSendDataEvent.SendMessageAll(new string('a', 71)));
        an.Do(() => HandleSendDataEvent.SendMessageAll("Chào cả nhà, hôm nay chợ đông quá!"));
        foreach (var client in new[] { an, binh })
        {
            client.RunUntil(() => !client.EventMessages.IsEmpty, "the chat line at " + client.Account);
            // The wait ends at the first message, so if the refused line had been passed on,
            // either a second entry or the wrong text would fail the checks here.
            var (kind, message) = Assert.Single(client.EventMessages);
            Assert.Equal("GetMesNSendAll", kind);
            Assert.True(WireJson.TryDecode<ChatAll>(message, out var line, out _));
            Assert.Equal("Chào cả nhà, hôm nay chợ đông quá!", Utils.ConvertHexToString(line.data, Encoding.Unicode));
            Assert.Equal("An Nguyễn", Utils.ConvertHexToString(line.name, Encoding.Unicode));
        }
    }

    [Fact]
    public async Task Forged_commands_and_broken_text_change_nothing_and_the_connection_keeps_working()
    {
        var victim = await _server.LoginAsync(NewAccount("victim"));
        using var client = new ClientRig(_server, NewAccount("minh"));
        client.SignInAndEnterGame();
        var seen = client.Replies.Count;

        // Commands take the id and token from the store, so a forgery is made by swapping them
        // there for the length of one send. The finally block puts the real ones back even if the
        // send throws; PlayerId and LoginToken read the same store and would otherwise return the
        // forged values in later steps.
        void AsSomeoneElse(string uid, string token, Action send) => client.Do(() =>
        {
            var login = DataCenter.Instance.UserResponse!.Data!;
            var (realUid, realToken) = (login.id, login.token);
            (login.id, login.token) = (uid, token);
            try { send(); }
            finally { (login.id, login.token) = (realUid, realToken); }
        });
        // Three mixtures are tried: the own id with a wrong token, another player's id with the
        // own valid token, and another player's id with a wrong token.
        AsSomeoneElse(client.PlayerId, "forged-token", () => HandleSendDataWS.SendDataRegisterCharacter("Giả Mạo", false));
        AsSomeoneElse(victim.Id, client.LoginToken, () => HandleSendDataWS.SendDataRegisterCharacter("Giả Mạo", false));
        AsSomeoneElse(victim.Id, "forged-token", HandleSendDataWS.SendUpdateYellowGold);
        foreach (var text in new[] { "not json", "{\"kind\":\"UpdateGold\"}", "{\"kind\":\"NoSuchCommand\",\"uid\":\"x\",\"token\":\"y\"}", "[1,2,3]", "{\"kind\":" })
            client.Do(() => WebSocketMain.Instance.SendDataString(text));

        client.Do(HandleSendDataWS.SendUpdateYellowGold);
        client.AwaitReply("UpdateGold", seen);

        // Commands of one connection are answered in order: everything before the gold report got nothing back.
        Assert.Equal(["UpdateGold"], client.Replies.Skip(seen).Select(r => r.Kind));
        Assert.False(ServerDatabase.Name(_server, client.PlayerId).Named);
        Assert.False(ServerDatabase.Name(_server, victim.Id).Named);
        Assert.True(client.Main.ws is { IsOpen: true });
        // A count of zero shows the socket stayed up throughout and was not lost and opened again
        // in between.
        Assert.Equal(0, client.Main.reConnectCount);
        Assert.DoesNotContain(_server.Logs.Lines, l => l.Contains(client.LoginToken, StringComparison.Ordinal) || l.Contains("forged-token", StringComparison.Ordinal));
    }
}
