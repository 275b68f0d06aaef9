/*
 * Runs the whole town server and checks what an operator or client meets first: the certificate
 * and keys, startup errors, the balance profile, the token verb and the answers to malformed
 * requests. Tests that need a working server take one from ServerFixture, while those about
 * startup itself call TownServerHost.StartAsync and read Started, Server and Error from its
 * result. A test that picks its own data directory gives it a random name under the temp path, and
 * must dispose the server using it before deleting it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Town.Server;
using Town.Testing.Server;

namespace Town.Server.Tests.Hosting;

public sealed class HostTests
{
    [Fact]
    public async Task First_start_creates_a_loopback_certificate_and_owner_only_keys_that_a_restart_reuses()
    {
        await using var server = await ServerFixture.StartAsync();
        var cert = server.TrustedRoot;
        Assert.Equal(Path.Combine(server.DataDirectory, "tls", "server.crt"), server.Host.PublicCertificatePath);
        Assert.Equal("ECC", cert.PublicKey.Oid.FriendlyName);
        Assert.Equal(256, cert.GetECDsaPublicKey()!.KeySize);
        var names = cert.Extensions.OfType<X509SubjectAlternativeNameExtension>().Single();
        // Both lists are compared in full and in order, so an extra name or address in the
        // certificate fails here just as a missing one does.
        Assert.Equal(["localhost"], names.EnumerateDnsNames());
        Assert.Equal([IPAddress.Loopback, IPAddress.IPv6Loopback], names.EnumerateIPAddresses());
        Assert.False(cert.Extensions.OfType<X509BasicConstraintsExtension>().Single().CertificateAuthority);
        Assert.Contains(cert.Extensions.OfType<X509EnhancedKeyUsageExtension>().Single().EnhancedKeyUsages.Cast<System.Security.Cryptography.Oid>(),
            o => o.Value == "1.3.6.1.5.5.7.3.1");
        // File.GetUnixFileMode is not supported on Windows. The modes are compared for equality,
        // so the files must be exactly 0600 and one extra group or other bit fails.
        if (!OperatingSystem.IsWindows())
        {
            foreach (var key in new[] { Path.Combine("tls", "server.pfx"), Path.Combine("keys", "signing.key") })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.DataDirectory, key)));
        }

        var player = await server.LoginAsync("alice");
        var thumbprint = cert.Thumbprint;
        await server.RestartAsync();
        Assert.Equal(thumbprint, server.TrustedRoot.Thumbprint);
        // The session and the account survive the restart; the signing secret too.
        using var client = server.CreateHttpClient();
        // This request carries the session from before the restart, so 200 needs that session to
        // be known still. The next line signs in afresh and must reach the same account.
        Assert.Equal(200, (await server.TableAsync(client, "getuserinfo", player)).Status);
        Assert.Equal(player.Id, (await server.LoginAsync("alice")).Id);
    }

    [Fact]
    public async Task A_client_that_does_not_trust_the_certificate_is_refused_by_the_handshake()
    {
        await using var server = await ServerFixture.StartAsync();
        using var plain = new HttpClient();
        // HttpClient wraps a failed handshake in HttpRequestException. The inner type tells it
        // from a server that cannot be reached, where a SocketException would be inside.
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetAsync(server.ApiBase + "/api/loadingdata/getconfig"));
        Assert.IsType<AuthenticationException>(error.InnerException);
    }

    [Fact]
    public async Task A_port_in_use_is_a_one_line_error_naming_the_listener_and_the_port()
    {
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port;
        var dir = Path.Combine(Path.GetTempPath(), "town-busy-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The listeners get the busy port one at a time while the rest stay on free ones, so
            // the error can come only from the listener being tried.
            foreach (var listener in ServerPorts.Listeners)
            {
                var result = await TownServerHost.StartAsync(new TownServerOptions { DataDirectory = dir, Ports = ServerPorts.AnyFree.With(listener, port) });
                // A start that succeeds against expectation is shut down before the assertion
                // fails, or it would still be using dir when the finally block deletes it.
                if (result.Server is { } started) await started.DisposeAsync();
                Assert.False(result.Started, listener.ToString());
                Assert.Equal($"{ServerPorts.NameOf(listener)} port {port} is already in use on 127.0.0.1", result.Error);
            }
            var twice = await TownServerHost.StartAsync(new TownServerOptions { DataDirectory = dir, Ports = ServerPorts.AnyFree with { Cafe = 4000, Radio = 4000 } });
            Assert.Equal("cafe and radio ports are both 4000", twice.Error);
        }
        finally
        {
            // Directory.Delete throws on a missing path, so this counts on a failed start having
            // created the data directory already.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("nonsense", "unknown balance profile")]
    [InlineData("quick", null)]
    public async Task The_balance_profile_is_chosen_by_name(string profile, string? error)
    {
        var dir = Path.Combine(Path.GetTempPath(), "town-profile-" + Guid.NewGuid().ToString("N"));
        var result = await TownServerHost.StartAsync(new TownServerOptions { DataDirectory = dir, Ports = ServerPorts.AnyFree, Balance = profile });
        if (result.Server != null) await result.Server.DisposeAsync();
        if (error is null) Assert.True(result.Started, result.Error);
        else Assert.Contains(error, result.Error);
        // An unknown profile may be refused before the directory is made, hence the check.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task The_token_verb_prints_a_token_on_its_last_line_that_the_server_accepts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "town-verb-" + Guid.NewGuid().ToString("N"));
        var program = typeof(TownServerHost).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", program, "token", "erin", "--data-dir", dir }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // The output is read to its end before the wait for exit. The other way round, a child
        // with a full pipe would block on writing while this side waits for it to finish.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(0, process.ExitCode);
        // Trailing line breaks go first, so the last piece is the last printed line, and the
        // second Trim drops a carriage return: "note\r\nabc\r\n" gives "abc".
        var token = output.TrimEnd().Split('\n')[^1].Trim();

        // The server opens the directory the verb worked in, once that process has exited, so the
        // token is judged by the data left there.
        await using var server = await ServerFixture.StartAsync(dataDirectory: dir);
        using var client = server.CreateHttpClient();
        using var response = await client.PostAsync("/api/LoginAndRegister/login", new FormUrlEncodedContent([new("tokenFb", token)]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Disposed by hand to release the files before the delete. The await using disposes the
        // fixture again at the end of the method, so a second DisposeAsync has to be harmless.
        await server.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task Malformed_requests_get_a_4xx_with_a_short_message_and_change_nothing()
    {
        await using var server = await ServerFixture.StartAsync();
        using var client = server.CreateHttpClient();
        var player = await server.LoginAsync("frank");
        var login = "/api/LoginAndRegister/login";
        var cases = new (string Why, Func<HttpRequestMessage> Request)[]
        {
            ("login without tokenFb", () => new(HttpMethod.Post, login) { Content = new FormUrlEncodedContent([new("other", "x")]) }),
            ("login as JSON", () => new(HttpMethod.Post, login) { Content = new StringContent("{\"tokenFb\":\"x\"}", System.Text.Encoding.UTF8, "application/json") }),
            ("login with GET", () => new(HttpMethod.Get, login)),
            // Sent after "100 Continue" only: the server refuses by its length alone and closes, which must not race the upload.
            ("login with a huge body", () => new(HttpMethod.Post, login)
            {
                Content = new FormUrlEncodedContent([new("tokenFb", new string('a', 200_000))]),
                Headers = { ExpectContinue = true },
            }),
            ("table with DELETE", () => new(HttpMethod.Delete, "/api/loadingdata/getBarriers")),
            ("config with POST", () => new(HttpMethod.Post, "/api/loadingdata/getconfig")),
        };
        foreach (var (why, make) in cases)
        {
            using var response = await client.SendAsync(make());
            var status = (int)response.StatusCode;
            // Any status from 400 to 499 passes; a 500 from an unhandled error fails under the
            // name of its case.
            Assert.True(status is >= 400 and < 500, $"{why}: {status}");
            Assert.True((await response.Content.ReadAsStringAsync()).Length < 200, why);
        }
        // The one row is frank's; a malformed login that made an account would raise the count to
        // 2.
        Assert.Equal(1L, server.Scalar("SELECT COUNT(*) FROM players"));
        Assert.Equal(200, (await server.TableAsync(client, "getuserinfo", player)).Status);
    }
}
