/*
 * Checks the admin grant from the client call down to the player's level, gold, ledger rows and
 * log lines, along with the refusals. xUnit builds a new instance for each test and each theory
 * row, so each starts its own server in InitializeAsync and drops it in DisposeAsync. A test first
 * opens a socket session for "lan", which gives the grant a player to act on, then reads level and
 * gold through AskAsync before and after. The derived class runs the same tests by overriding
 * Store.
 */
using System.Net;
using Town.Server.Admin;
using Town.Server.Tests.Sockets;
using Town.Testing.Postgres;
using Town.Testing.Server;

namespace Town.Server.Tests.Admin;

/// <summary>
/// "admin grant" lifts a player's level and gold on a running server: only with the data directory's
/// key, only on loopback, through the player's own queue, in the ledger and in the log.
/// </summary>
public class AdminGrantTests : IAsyncLifetime
{
    /// <summary>The store the server keeps the town in; a class per store runs the same tests on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    private ServerFixture _server = null!;

    /// <summary>
    /// Store is virtual and read here, before the test body runs, so an override decides the
    /// database for the whole test.
    /// </summary>
    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync(store: Store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Reads level and gold over the player's own socket, so it sees what a connected client would
    /// see. The level arrives as a JSON number but the gold as a string, parsed with the invariant
    /// culture.
    /// </summary>
    private async Task<(int Level, long Gold)> AskAsync(SocketSession s)
    {
        var level = await s.AskAsync(ServerCommands.Basic("UpdateLevel", s.Player));
        var gold = await s.AskAsync(ServerCommands.Basic("UpdateGold", s.Player));
        return (level.GetProperty("level").GetInt32(), long.Parse(gold.GetProperty("gold").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }

    [StoreFact]
    public async Task A_grant_with_the_directory_key_lifts_the_player_and_is_in_the_ledger_and_the_log()
    {
        var s = await SocketSession.OpenAsync(_server, "lan");
        var (_, startGold) = await AskAsync(s);

        // The values are targets, not additions: afterwards the player has level 15 and 123456
        // gold.
        var (code, message) = await AdminClient.GrantAsync(_server.DataDirectory, "lan", 15, 123456);

        Assert.True(code == 0, message);
        Assert.Contains("level 1 -> 15", message);
        Assert.Equal((15, 123456L), await AskAsync(s));
        // The ledger holds the change, not the new amount: from a start of 5000 it would be
        // 118456. The query reads one row, so it must run before the second gold grant adds
        // another with the same reason.
        Assert.Equal(123456 - startGold, (long)_server.Scalar("SELECT delta FROM gold_ledger WHERE reason = 'admin grant'")!);
        Assert.Contains(_server.Logs.Lines, l => l.Contains("Admin grant for account lan", StringComparison.Ordinal) && l.Contains("gold " + startGold + " -> 123456", StringComparison.Ordinal));

        // The gold alone, then the level alone: what is not named stays.
        Assert.Equal(0, (await AdminClient.GrantAsync(_server.DataDirectory, "lan", null, 7)).ExitCode);
        Assert.Equal(0, (await AdminClient.GrantAsync(_server.DataDirectory, "lan", 3, null)).ExitCode);
        Assert.Equal((3, 7L), await AskAsync(s));
        // The rows add up to the present gold: start + (123456 - start) + (7 - 123456) = 7. So the
        // starting gold is booked too, and the grant of a level alone adds nothing.
        Assert.Equal(7, (long)_server.Scalar("SELECT SUM(delta) FROM gold_ledger")!);

        // Only the owner may read or write the key and port files. The check is left out on
        // Windows, where GetUnixFileMode is not supported.
        if (!OperatingSystem.IsWindows())
            foreach (var file in new[] { AdminKey.KeyPath(_server.DataDirectory), AdminKey.PortPath(_server.DataDirectory) })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(_server.Host.AdminPort.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(AdminKey.PortPath(_server.DataDirectory)));
    }

    /// <summary>
    /// A null key means the real one from the data directory; the other keys are sent as written.
    /// Empty level or gold means not named, and naming neither is refused. The levels 0 and 100 lie
    /// just outside the range, 2147483648 is one more than an int holds, and "2e1" shows that
    /// exponents are not read as 20.
    /// </summary>
    [StoreTheory]
    [InlineData("wrong", "lan", "9", "", HttpStatusCode.Unauthorized)]
    [InlineData("", "lan", "9", "", HttpStatusCode.Unauthorized)]
    [InlineData(null, "nobody", "9", "", HttpStatusCode.NotFound)]
    [InlineData(null, "lan", "0", "", HttpStatusCode.BadRequest)]
    [InlineData(null, "lan", "100", "", HttpStatusCode.BadRequest)]
    [InlineData(null, "lan", "", "-5", HttpStatusCode.BadRequest)]
    [InlineData(null, "lan", "", "2147483648", HttpStatusCode.BadRequest)]
    [InlineData(null, "lan", "2e1", "", HttpStatusCode.BadRequest)]
    [InlineData(null, "lan", "", "", HttpStatusCode.BadRequest)]
    [InlineData(null, "", "9", "", HttpStatusCode.BadRequest)]
    public async Task A_grant_without_the_key_or_with_a_bad_value_is_refused_and_changes_nothing(string? key, string account, string level, string gold, HttpStatusCode expected)
    {
        var s = await SocketSession.OpenAsync(_server, "lan");
        var before = await AskAsync(s);
        using var http = _server.CreateHttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, $"https://127.0.0.1:{_server.Host.AdminPort}{AdminEndpoint.GrantPath}")
        {
            Content = new FormUrlEncodedContent([new("account", account), new("level", level), new("gold", gold)]),
        };
        // Added without validation so that any key text, even an empty one, reaches the request
        // without header parsing.
        request.Headers.TryAddWithoutValidation(AdminEndpoint.KeyHeader, key ?? AdminKey.Text(File.ReadAllBytes(AdminKey.KeyPath(_server.DataDirectory))));

        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(before, await AskAsync(s));
        Assert.Equal(0L, (long)_server.Scalar("SELECT COUNT(*) FROM gold_ledger WHERE reason = 'admin grant'")!);
        var text = await response.Content.ReadAsStringAsync();
        // The real key must show up neither in the log nor in the reply, whichever way the request
        // was refused.
        Assert.DoesNotContain(AdminKey.Text(File.ReadAllBytes(AdminKey.KeyPath(_server.DataDirectory))), _server.Logs.All + text);
    }

    [StoreFact]
    public async Task The_admin_listener_serves_nothing_else_and_no_other_listener_serves_it()
    {
        using var http = _server.CreateHttpClient();
        using var onAdmin = await http.PostAsync($"https://127.0.0.1:{_server.Host.AdminPort}{Town.Server.Api.ApiEndpoints.LoginPath}", new FormUrlEncodedContent([new("tokenFb", "x")]));
        Assert.Equal(HttpStatusCode.NotFound, onAdmin.StatusCode);
        // The relative path goes to the client's base address, the ordinary listener. No key is
        // sent, so 404 rather than 401 shows that the route is missing there.
        using var onApi = await http.PostAsync(AdminEndpoint.GrantPath, new FormUrlEncodedContent([new("account", "lan"), new("gold", "1")]));
        Assert.Equal(HttpStatusCode.NotFound, onApi.StatusCode);
        using var get = await http.GetAsync($"https://127.0.0.1:{_server.Host.AdminPort}{AdminEndpoint.GrantPath}");
        // 405 shows that the path exists on the admin port but does not answer GET.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class AdminGrantTestsOnPostgres : AdminGrantTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
