/*
 * Serves canned JSON replies over HTTPS so that a test can steer what a client receives.
 * StartAsync builds the web app, routes its requests to HandleAsync and reads back the port the
 * system chose; On and OnAll fill the script. HandleAsync records a request first, then looks up
 * its path and answers, holds the request open or returns 404. DisposeAsync releases held requests
 * before it stops the app.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Town.Testing.Fixtures;

/// <summary>
/// A small HTTPS server on a free loopback port that answers each path from a script, records every
/// request in arrival order, and answers 404 to a path it has no script for. For failure paths the
/// real server cannot show.
/// </summary>
public sealed class ScriptedHttpsServer : IAsyncDisposable
{
    /// <summary>
    /// Ordinal keys make paths case-sensitive, and the concurrent map lets a test change replies
    /// while requests are being handled.
    /// </summary>
    private readonly ConcurrentDictionary<string, ScriptedReply> _script = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private readonly WebApplication _app;
    private readonly FixtureCertificate _certificate;
    private readonly CancellationTokenSource _stopping = new();

    private ScriptedHttpsServer(WebApplication app, FixtureCertificate certificate)
    {
        _app = app;
        _certificate = certificate;
    }

    public string Host => "127.0.0.1";

    public int Port { get; private set; }

    public string BaseUrl => $"https://{Host}:{Port}";

    /// <summary>The certificate a client must trust as its extra root to reach this server.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2 TrustedRoot => _certificate.PublicCertificate;

    /// <summary>
    /// Copied on each read, so a list already taken does not grow when later requests arrive.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    public IReadOnlyList<string> RequestPaths => _requests.Select(r => r.Path).ToArray();

    /// <summary>Starts on a free port; the server owns <paramref name="certificate"/> (a fresh loopback one by default).</summary>
    public static async Task<ScriptedHttpsServer> StartAsync(FixtureCertificate? certificate = null)
    {
        certificate ??= FixtureCertificate.Create();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 lets the system pick a free port, which is known only after the app has
            // started.
            k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate.ServerCertificate));
        });
        var app = builder.Build();
        var server = new ScriptedHttpsServer(app, certificate);
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        // The real port replaces 0 in this address list only once the app is listening, so this
        // must follow StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>Sets (or replaces) the answer for a path.</summary>
    public ScriptedHttpsServer On(string path, ScriptedReply reply)
    {
        _script[path] = reply;
        return this;
    }

    public ScriptedHttpsServer OnAll(IEnumerable<KeyValuePair<string, ScriptedReply>> script)
    {
        foreach (var (path, reply) in script) _script[path] = reply;
        return this;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        if (request.HasFormContentType)
        {
            var read = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            // A repeated field is joined with commas: a=1&a=2 is stored as "1,2".
            foreach (var (key, value) in read) form[key] = value.ToString();
        }
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        // Recorded before the script is consulted, so unscripted and hanging requests are listed
        // too. The path leaves out the query string.
        _requests.Enqueue(new RecordedRequest(request.Method, request.Path.Value ?? "", headers, form, request.ContentType ?? ""));

        if (!_script.TryGetValue(request.Path.Value ?? "", out var reply))
        {
            context.Response.StatusCode = 404;
            return;
        }
        if (reply.Hang)
        {
            // The wait ends when either the client disconnects or DisposeAsync cancels _stopping.
            using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            try { await Task.Delay(Timeout.Infinite, both.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            // Drops the connection; returning without this would send the client an empty 200
            // response.
            context.Abort();
            return;
        }
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(reply.Body, context.RequestAborted).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        // Must come before StopAsync, which waits for running requests: a hanging one would hold
        // it until the five-second limit.
        _stopping.Cancel();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app.StopAsync(limit.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
        _certificate.Dispose();
        _stopping.Dispose();
    }
}
