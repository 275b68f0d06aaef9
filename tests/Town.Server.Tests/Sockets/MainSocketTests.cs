/*
 * Plays the game socket from the client's side: a server is started for the test, SocketSession
 * signs a player in, and JSON commands go out whose replies, close codes, stored rows or log lines
 * are then checked. A reply is matched to its command only by order of arrival, so a command that
 * should stay silent is followed by one that answers, and the first reply must belong to the
 * latter. The Store property decides where the server keeps the town. The subclass at the end
 * overrides just that property and so repeats the inherited tests on PostgreSQL.
 */
using System.Text.Json;
using Town.Server.Game;
using Town.Testing.Postgres;
using Town.Testing.Server;
using static Town.Testing.Server.ServerCommands;

namespace Town.Server.Tests.Sockets;

public class MainSocketTests : IAsyncLifetime
{
    /// <summary>The store the server keeps the town in; a class per store runs the same tests on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    /// <summary>
    /// xunit makes a new instance of the class per test and awaits InitializeAsync before the test
    /// body, so the null never shows there and players do not carry over through this field.
    /// </summary>
    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync(store: Store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string Kind(JsonElement reply) => reply.GetProperty("kind").GetString()!;

    [StoreFact]
    public async Task Online_has_no_reply_and_gold_and_level_are_reported()
    {
        await using var s = await SocketSession.OpenAsync(_server, "gina");
        // Sent without waiting for an answer: had UserOnline a reply, the next AskAsync would
        // receive it and the check for UpdateGold would fail.
        await s.SendAsync(Basic("UserOnline", s.Player));
        var gold = await s.AskAsync(Basic("UpdateGold", s.Player));
        Assert.Equal("UpdateGold", Kind(gold));
        // Gold travels as a JSON string while level and exp are numbers, so the type is checked
        // apart from the value.
        Assert.Equal(JsonValueKind.String, gold.GetProperty("gold").ValueKind);
        Assert.Equal("5000", gold.GetProperty("gold").GetString());

        var level = await s.AskAsync(Basic("UpdateLevel", s.Player));
        Assert.Equal("UpdateLevel", Kind(level));
        Assert.Equal(1, level.GetProperty("level").GetInt32());
        Assert.Equal(0, level.GetProperty("exp").GetDouble());
        Assert.True(level.GetProperty("nextExp").GetDouble() > 0);
    }

    [StoreFact]
    public async Task A_second_sign_in_closes_the_first_sessions_socket_with_4001_replaced_and_the_new_one_plays()
    {
        await using var first = await SocketSession.OpenAsync(_server, "lan");
        Assert.Equal("UpdateGold", Kind(await first.AskAsync(Basic("UpdateGold", first.Player))));

        await using var second = await SocketSession.OpenAsync(_server, "lan");

        // Null means the socket was closed. The receive has to come first, because the client
        // knows the close status only after it has read the close frame.
        Assert.Null(await ServerFixture.ReceiveAsync(first.Socket));
        // 4001 lies in the range WebSocket leaves to applications (4000 to 4999), so the enum has
        // no name for it and the number is cast.
        Assert.Equal(((System.Net.WebSockets.WebSocketCloseStatus)4001, "replaced"), (first.Socket.CloseStatus, first.Socket.CloseStatusDescription));
        Assert.Equal("UpdateGold", Kind(await second.AskAsync(Basic("UpdateGold", second.Player))));
    }

    [StoreFact]
    public async Task Naming_is_accepted_once_and_stored()
    {
        await using var s = await SocketSession.OpenAsync(_server, "hoa");
        var name = Hex("Hoa Nguyễn");
        Assert.Equal("UpdateInfoUser", Kind(await s.AskAsync(Name(s.Player, name, female: true))));
        // Differs from the first naming in both name and sex, so the checks below would notice if
        // the refused command had overwritten either one.
        Assert.Equal("UpdateInfoUserErr", Kind(await s.AskAsync(Name(s.Player, Hex("Other"), female: false))));

        var again = await _server.LoginAsync("hoa");
        Assert.False(again.IsFirstCreateCharacter);
        using var client = _server.CreateHttpClient();
        var info = JsonDocument.Parse((await _server.TableAsync(client, "getuserinfo", again)).Body).RootElement.GetProperty("Data");
        // The name is compared in its hex form, which is also how the table reports it.
        Assert.Equal(name, info.GetProperty("NickName").GetString());
        Assert.True(info.GetProperty("Sex").GetBoolean());
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other field valid. The hex holds two bytes a
    /// character, low byte first: "41" is one byte and so half a character, and "00D8" is the unit
    /// D800, a surrogate without its partner. Sex must be spelled exactly "True" or "False".
    /// </summary>
    public static TheoryData<string, string, string> BadNames => new()
    {
        { "empty", "", "False" },
        { "odd length", "410", "False" },
        { "half a character", "41", "False" },
        { "not hex", "ZZ00", "False" },
        { "lone surrogate", "00D8", "False" },
        { "25 characters", Hex(new string('a', 25)), "False" },
        { "line break inside", Hex("An\nh"), "False" },
        { "only blanks", Hex("   "), "True" },
        { "sex in lower case", Hex("An"), "true" },
        { "sex as a number", Hex("An"), "1" },
    };

    [StoreTheory]
    [MemberData(nameof(BadNames))]
    public async Task A_bad_name_or_sex_is_refused_and_naming_stays_open(string why, string hexName, string sex)
    {
        _ = why;
        await using var s = await SocketSession.OpenAsync(_server, "refused");
        // Written out by hand because the Name helper takes the sex as a bool and could not send
        // "true" or "1".
        var command = $"{{\"kind\":\"UpdateInfoUser\",\"uid\":\"{s.Player.Id}\",\"token\":\"{s.Player.Token}\",\"sex\":\"{sex}\",\"nn\":\"{hexName}\"}}";
        Assert.Equal("UpdateInfoUserErr", Kind(await s.AskAsync(command)));
        // A refusal must not use up the one naming a player has: the flag is still 0, and the
        // valid name below is accepted on the same connection.
        Assert.Equal(0L, _server.Scalar("SELECT named FROM players WHERE id = $id", ("$id", s.Player.Id)));
        // 24 characters is still a name.
        Assert.Equal("UpdateInfoUser", Kind(await s.AskAsync(Name(s.Player, Hex(new string('ă', 24)), female: false))));
    }

    [StoreFact]
    public async Task A_forged_token_changes_nothing_and_gets_no_reply()
    {
        await using var s = await SocketSession.OpenAsync(_server, "ivan");
        var victim = await _server.LoginAsync("victim");
        // A genuine token under another player's id: it shows that the token is checked against
        // the uid and not merely for being known.
        var forged = victim with { Token = s.Player.Token };
        await s.SendAsync(Name(forged, Hex("Pwned"), female: false));
        await s.SendAsync(Name(s.Player with { Token = "x" + s.Player.Token }, Hex("Pwned"), female: false));
        await s.SendAsync($"{{\"kind\":\"UpdateGold\",\"uid\":\"{s.Player.Id}\"}}");
        // The first reply that comes is the one of the valid command sent afterwards.
        Assert.Equal("UpdateGold", Kind(await s.AskAsync(Basic("UpdateGold", s.Player))));
        // Counts named players in the whole table, so it covers the victim and the sender at once.
        Assert.Equal(0L, _server.Scalar("SELECT COUNT(*) FROM players WHERE named = 1"));
        // A substring search, so it would also find the altered token above, which contains the
        // real one.
        Assert.DoesNotContain(s.Player.Token, _server.Logs.All);
    }

    [StoreFact]
    public void Every_command_of_the_protocol_has_its_rule()
    {
        // A kind without a rule would get no reply at all, and the client would wait on it.
        var done = Town.Server.Game.Commands.GameCommands.All().Select(c => c.Kind).ToHashSet();
        // UserOnline is left out because it is the command that has no reply.
        Assert.Empty(CommandProcessor.ProtocolKinds.Where(k => k != "UserOnline" && !done.Contains(k)));
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class MainSocketTestsOnPostgres : MainSocketTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
