/*
 * Checks the HTTPS client against a scripted server on real TLS connections: what goes over the
 * wire, what comes back, and how failures are reported. Replies are delivered through the game's
 * main thread queue, so a test sends while the game is current and then pumps that queue until the
 * callback has run. An answer with any tested status counts as completed, while a refused
 * certificate, a closed port or a missed time limit ends in a reply that describes the failure.
 * The scripted server records the requests it receives, which lets a test prove that nothing was
 * sent.
 */
using Town.Client.Platform;
using Town.Engine;
using Town.Testing.Fixtures;

namespace Town.Client.Tests.Net;

public sealed class HttpsClientTests : IAsyncLifetime
{
    private readonly Game _game = new(new ManualClock());
    private ScriptedHttpsServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await ScriptedHttpsServer.StartAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Turns the callback into a return value. The game is current only during Send; the pump then
    /// runs the main thread's queue until the callback has set the captured variable, with the
    /// request's text to name what was waited for.
    /// </summary>
    private HttpReply SendAndWait(IHttpClient client, HttpRequestData request)
    {
        HttpReply? reply = null;
        using (_game.MakeCurrent()) client.Send(request, r => reply = r);
        MainThreadPump.Until(_game, () => reply != null, what: request.ToString());
        return reply!;
    }

    [Fact]
    public void Post_sends_form_and_headers_and_returns_status_and_body_on_the_main_thread()
    {
        _server.On("/api/echo", ScriptedReply.WithStatus(201, "{\"ok\":\"Xin chào\"}"));
        using var client = new HttpsClient(_server.TrustedRoot);
        HttpReply? reply = null;
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so a callback that never ran cannot be mistaken for one
        // on the right thread.
        var completedOn = -1;
        using (_game.MakeCurrent())
        {
            // The field value holds a space, "&", "=" and a letter outside ASCII. Without
            // escaping, "p 1&x=ư" would reach the server as two fields, ID and x; it has to arrive
            // as one.
            client.Send(HttpRequestData.Post(_server.BaseUrl + "/api/echo")
                    .WithHeader("Token", "t-1").WithHeader("ID", "p 1")
                    .WithField("ID", "p 1&x=ư"),
                r => { reply = r; completedOn = Environment.CurrentManagedThreadId; });
        }
        Assert.Null(reply); // never on the caller's stack

        MainThreadPump.Until(_game, () => reply != null);

        Assert.Equal(mainThread, completedOn);
        Assert.False(reply!.ConnectionError);
        Assert.Equal(201, reply.Status);
        Assert.Equal("{\"ok\":\"Xin chào\"}", reply.Body);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        Assert.Equal("p 1&x=ư", seen.Field("ID"));
        Assert.Equal("t-1", seen.Header("Token"));
        Assert.Equal("p 1", seen.Header("ID"));
    }

    [Fact]
    public void Get_has_no_body_and_reports_non_200_statuses_as_completed()
    {
        _server.On("/api/table", ScriptedReply.WithStatus(500, "boom"));
        using var client = new HttpsClient(_server.TrustedRoot);

        var reply = SendAndWait(client, HttpRequestData.Get(_server.BaseUrl + "/api/table").WithHeader("Token", "x"));

        // A 500 is still a complete answer: the caller gets status and body, and ConnectionError
        // stays false because the exchange itself worked.
        Assert.False(reply.ConnectionError);
        Assert.Equal(500, reply.Status);
        Assert.Equal("boom", reply.Body);
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Empty(seen.Form);
        Assert.Equal("", seen.ContentType);
    }

    [Fact]
    public void A_redirect_is_not_followed()
    {
        _server.On("/api/moved", ScriptedReply.WithStatus(302));
        using var client = new HttpsClient(_server.TrustedRoot);

        var reply = SendAndWait(client, HttpRequestData.Get(_server.BaseUrl + "/api/moved"));

        Assert.Equal(302, reply.Status);
        // A followed redirect would show as a second request or as another final status.
        Assert.Single(_server.Requests);
    }

    /// <summary>
    /// The cases are passed as plain labels and the test builds the client from them, so that the
    /// client and its certificate are created and disposed inside the test.
    /// </summary>
    public static TheoryData<string> UntrustedClients => new() { "no extra root", "another root" };

    [Theory]
    [MemberData(nameof(UntrustedClients))]
    public void A_server_whose_certificate_is_not_trusted_is_a_connection_error(string trust)
    {
        _server.On("/api/x", ScriptedReply.Ok("{}"));
        using var other = FixtureCertificate.Create();
        // The first case has only the trust of the machine itself, the second adds a root that
        // belongs to a different certificate. Neither vouches for the scripted server.
        using var client = trust == "no extra root" ? new HttpsClient() : new HttpsClient(other.PublicCertificate);

        var reply = SendAndWait(client, HttpRequestData.Get(_server.BaseUrl + "/api/x"));

        Assert.True(reply.ConnectionError);
        Assert.True(reply.CertificateRefused);
        Assert.Contains("certificate", reply.Error);
        // The handshake fails before any HTTP is exchanged, so the server must not have seen a
        // request, nor the headers it would have carried.
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public async Task The_trusted_root_does_not_excuse_a_wrong_name()
    {
        var wrongName = FixtureCertificate.Create("game.example.test");
        await using var server = await ScriptedHttpsServer.StartAsync(wrongName);
        server.On("/api/x", ScriptedReply.Ok("{}"));
        // The client gets this server's own root, so trust in the issuer is not what fails. What
        // remains is the name: the certificate was made for game.example.test.
        using var client = new HttpsClient(server.TrustedRoot);

        var reply = SendAndWait(client, HttpRequestData.Get(server.BaseUrl + "/api/x"));

        Assert.True(reply.ConnectionError);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_request_past_its_time_limit_ends_as_a_connection_error()
    {
        _server.On("/api/warm", ScriptedReply.Ok("{}"));
        _server.On("/api/slow", ScriptedReply.NoAnswer());
        using var client = new HttpsClient(_server.TrustedRoot);
        // The handshake is made first, so that the limit is spent waiting for the answer even on a busy machine.
        Assert.Equal(200, SendAndWait(client, HttpRequestData.Get(_server.BaseUrl + "/api/warm")).Status);

        var request = HttpRequestData.Post(_server.BaseUrl + "/api/slow");
        request.Timeout = TimeSpan.FromSeconds(1);

        var reply = SendAndWait(client, request);

        Assert.True(reply.TimedOut);
        // Both paths were recorded, so the slow request did reach the server and the second was
        // spent waiting for its answer, not connecting.
        Assert.Equal(["/api/warm", "/api/slow"], _server.RequestPaths);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        using var client = new HttpsClient(_server.TrustedRoot);
        var port = FreePort();

        var reply = SendAndWait(client, HttpRequestData.Get($"https://127.0.0.1:{port}/api/x"));

        // The three flags together tell a closed port from a time limit and from a refused
        // certificate, which also end without an answer.
        Assert.True(reply.ConnectionError);
        Assert.False(reply.TimedOut);
        Assert.False(reply.CertificateRefused);
    }

    [Fact]
    public void The_trusted_root_loads_from_a_pem_file_and_a_bad_file_is_a_clear_error()
    {
        var dir = Directory.CreateTempSubdirectory("town-root-");
        try
        {
            using var cert = FixtureCertificate.Create();
            var pem = Path.Combine(dir.FullName, "server.crt");
            cert.WritePublicPem(pem);
            Assert.True(HttpTrustedRoot.TryLoad(pem, out var loaded, out _));
            // Equal thumbprints show that the loaded certificate is the one written, not merely
            // that something could be parsed.
            Assert.Equal(cert.PublicCertificate.Thumbprint, loaded!.Thumbprint);

            var junk = Path.Combine(dir.FullName, "junk.crt");
            File.WriteAllText(junk, "not a certificate");
            Assert.False(HttpTrustedRoot.TryLoad(junk, out _, out var error));
            Assert.Contains("junk.crt", error);
            Assert.False(HttpTrustedRoot.TryLoad(Path.Combine(dir.FullName, "missing.crt"), out _, out var missing));
            Assert.Equal($"the trusted root file '{Path.Combine(dir.FullName, "missing.crt")}' does not exist", missing);
            // A folder exists on disk but is no file, and it is reported in the same way as a
            // missing one.
            Assert.False(HttpTrustedRoot.TryLoad(dir.FullName, out _, out var folder));
            Assert.Contains("does not exist", folder);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is disposed on return,
    /// so nothing listens there and a connection to it is refused.
    /// </summary>
    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }
}
