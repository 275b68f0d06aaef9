/*
 * Checks the login endpoint: which sign-in tokens it takes, what it answers, and what reaches the
 * logs. A sign-in token is issued by the server host, posted as the form field tokenFb and
 * exchanged for a player ID and a login token, which then opens the loading tables. Each test gets
 * a fresh server from InitializeAsync; tests that need other settings or a second signer start one
 * more, on the same kind of store. The derived class repeats them all on the other store.
 */
using System.Net;
using System.Text.Json;
using Town.Server;
using Town.Testing.Postgres;
using Town.Testing.Server;

namespace Town.Server.Tests.Api;

public class LoginTests : IAsyncLifetime
{
    /// <summary>The store the server keeps the town in; a class per store runs the same tests on each.</summary>
    protected virtual ServerStore Store => ServerStore.Sqlite;

    private ServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await ServerFixture.StartAsync(store: Store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [StoreFact]
    public async Task A_signed_token_logs_in_a_new_player_and_the_same_account_again_later()
    {
        var first = await _server.LoginAsync("alice");
        using var doc = JsonDocument.Parse(first.LoginReply);
        var data = doc.RootElement.GetProperty("Data");
        Assert.True(first.IsFirstCreateCharacter);
        // With no client version configured, the reply carries the server's own build version.
        Assert.Equal(TownServerOptions.BuildVersion(), data.GetProperty("version").GetString());
        Assert.False(data.GetProperty("isRequire").GetBoolean());
        Assert.Matches("^[A-Za-z0-9]+$", first.Id);
        Assert.Matches("^[A-Za-z0-9]{20,}$", first.Token);

        var again = await _server.LoginAsync("alice");
        var other = await _server.LoginAsync("bob");
        // The ID belongs to the account and stays the same, while each login hands out a new
        // token.
        Assert.Equal(first.Id, again.Id);
        Assert.NotEqual(first.Token, again.Token);
        Assert.NotEqual(first.Id, other.Id);

        // A new login replaces the session: the old login token no longer opens the tables.
        using var client = _server.CreateHttpClient();
        Assert.Equal(401, (await _server.TableAsync(client, "getuserinfo", first)).Status);
        Assert.Equal(200, (await _server.TableAsync(client, "getuserinfo", again)).Status);
    }

    /// <summary>
    /// Each row pairs a label with a function that spoils a valid token. The two letter swaps look
    /// at the letter already there, 'A' becoming 'B' and others 'A', so the result always differs.
    /// They need a token longer than ten characters with a dot before its signature.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Forgeries => new()
    {
        { "last signature letter changed", t => t[..^1] + (t[^1] == 'A' ? 'B' : 'A') },
        { "payload letter changed", t => t[..10] + (t[10] == 'x' ? 'y' : 'x') + t[11..] },
        { "signature removed", t => t[..t.LastIndexOf('.')] },
        { "other prefix", t => "town2" + t[5..] },
        { "empty", _ => "" },
        { "not a token at all", _ => "EAAGm0PX4ZCpsBA" },
    };

    [StoreTheory]
    [MemberData(nameof(Forgeries))]
    public async Task A_changed_or_foreign_token_is_refused(string what, Func<string, string> forge)
    {
        // The label only names the row in the test results; the discard keeps the parameter from
        // counting as unused.
        _ = what;
        var token = forge(_server.Host.IssueSignInToken("mallory")!);
        using var client = _server.CreateHttpClient();
        using var response = await client.PostAsync("/api/LoginAndRegister/login", new FormUrlEncodedContent([new("tokenFb", token)]));
        // Only success is ruled out, since the status may differ between a spoiled token and an
        // empty one.
        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
        // Holds because the server is new and issuing a token creates no account: only an accepted
        // login does.
        Assert.Equal(0L, _server.Scalar("SELECT COUNT(*) FROM accounts"));
    }

    [StoreFact]
    public async Task A_token_signed_by_another_server_is_refused()
    {
        // The second server signs in the same format, so the signature is what makes its token
        // foreign here.
        await using var other = await ServerFixture.StartAsync(store: Store);
        var foreign = other.Host.IssueSignInToken("alice")!;
        using var client = _server.CreateHttpClient();
        using var response = await client.PostAsync("/api/LoginAndRegister/login", new FormUrlEncodedContent([new("tokenFb", foreign)]));
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [StoreFact]
    public async Task A_sign_in_token_is_refused_once_its_lifetime_setting_has_passed_on_the_server_clock()
    {
        await using var server = await ServerFixture.StartAsync(configure: o => o.SignInTokenLifetime = TimeSpan.FromHours(3), store: Store);
        var first = server.Host.IssueSignInToken("erin")!;
        // Both tokens are issued before the clock moves, so they reach the end of their three
        // hours together.
        var second = server.Host.IssueSignInToken("erin")!;
        using var client = server.CreateHttpClient();

        server.Clock.Advance(TimeSpan.FromHours(3) - TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, await PostLoginAsync(client, first));
        // The clock now stands at exactly three hours. The login one second earlier passed and
        // this one fails, so the lifetime excludes its last instant.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await PostLoginAsync(client, second));
        Assert.Contains(server.Logs.Lines, l => l.Contains("Login refused", StringComparison.Ordinal) && l.Contains("expired at", StringComparison.Ordinal));
        Assert.DoesNotContain(second, server.Logs.All);
    }

    /// <summary>
    /// Posts a token and keeps only the status, so that refusals can be compared without an
    /// exception.
    /// </summary>
    private static async Task<HttpStatusCode> PostLoginAsync(HttpClient client, string token)
    {
        using var response = await client.PostAsync("/api/LoginAndRegister/login", new FormUrlEncodedContent([new("tokenFb", token)]));
        return response.StatusCode;
    }

    [StoreFact]
    public async Task Expected_version_and_its_requirement_are_settings()
    {
        await using var server = await ServerFixture.StartAsync(configure: o =>
        {
            // Overrides the build version that the reply carries by default; isRequire is false
            // unless set as below.
            o.ClientVersion = "2.3.4";
            o.RequireClientVersion = true;
        }, store: Store);
        var player = await server.LoginAsync("carol");
        using var doc = JsonDocument.Parse(player.LoginReply);
        Assert.Equal("2.3.4", doc.RootElement.GetProperty("Data").GetProperty("version").GetString());
        Assert.True(doc.RootElement.GetProperty("Data").GetProperty("isRequire").GetBoolean());
    }

    [StoreFact]
    public async Task Logs_never_show_a_sign_in_token_or_a_login_token()
    {
        var signIn = _server.Host.IssueSignInToken("dave")!;
        using var client = _server.CreateHttpClient();
        // The spoiled token still contains the whole valid one, so logging the refused input would
        // be caught below. The table call with "bad" added does the same for the login token.
        await client.PostAsync("/api/LoginAndRegister/login", new FormUrlEncodedContent([new("tokenFb", signIn + "x")]));
        var player = await _server.LoginAsync("dave");
        await _server.TableAsync(client, "getBarriers", player with { Token = player.Token + "bad" });
        await _server.TableAsync(client, "getBarriers", player);

        var logs = _server.Logs.All;
        // Proves that these calls were logged at all; with an empty log the checks below would
        // pass without meaning anything.
        Assert.Contains("dave", logs);
        Assert.DoesNotContain(signIn, logs);
        Assert.DoesNotContain(player.Token, logs);
        // The last twenty characters are checked alone too, so a log that shortens the token to
        // its end also fails.
        Assert.DoesNotContain(signIn[^20..], logs);
    }
}

/// <summary>The same tests with the town kept in PostgreSQL.</summary>
[NeedsPostgres]
public sealed class LoginTestsOnPostgres : LoginTests
{
    protected override ServerStore Store => ServerStore.Postgres;
}
