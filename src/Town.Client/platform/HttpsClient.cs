/*
 * Sends game requests over one shared HttpClient and turns each outcome into an HttpReply. Send
 * captures the current game and starts RunAsync, which races the exchange against the request's
 * time limit and the client's closing. Whatever the outcome, the callback is queued on that game's
 * main thread, except after Dispose has begun, when cancelled requests end without a callback.
 */
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Town.Engine;

namespace Town.Client.Platform;

/// <summary>
/// The HTTPS client on <see cref="HttpClient"/>. Certificates are validated the standard way; the one
/// optional extra trusted root (the local server's own certificate) is accepted only through a second
/// chain build that trusts exactly that root. Nothing ever turns validation off.
/// </summary>
public sealed class HttpsClient : IHttpClient, IDisposable
{
    private readonly HttpClient _client;
    private readonly X509Certificate2? _trustedRoot;
    private readonly CancellationTokenSource _closing = new();
    private readonly ILogger _log;

    public HttpsClient(X509Certificate2? trustedRoot = null, ILogger? log = null)
    {
        _trustedRoot = trustedRoot;
        _log = log ?? NullLogger.Instance;
        var handler = new SocketsHttpHandler
        {
            // A redirect would carry the "Token" header to wherever it points.
            AllowAutoRedirect = false,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Without an extra root no callback is installed, so the platform's own validation decides
        // alone.
        if (trustedRoot != null)
            handler.SslOptions.RemoteCertificateValidationCallback = ValidateWithExtraRoot;
        // HttpClient's own limit is switched off because each request brings its own; otherwise
        // its 100-second default would also cut off requests whose Timeout is null.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public void Send(HttpRequestData request, Action<HttpReply> completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completed);
        // Captured here because the code after an await may run on a pool thread, while the reply
        // must reach the game that was current at the call.
        var game = Game.Current;
        _ = RunAsync(request, completed, game);
    }

    private async Task RunAsync(HttpRequestData request, Action<HttpReply> completed, Game game)
    {
        HttpReply reply;
        // One token with two causes, closing or time limit; the order of the catch clauses below
        // tells them apart.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        try
        {
            if (request.Timeout is { } timeout) limit.CancelAfter(timeout);
            using var message = new HttpRequestMessage(request.Method, request.Url);
            foreach (var (name, value) in request.Headers)
                message.Headers.TryAddWithoutValidation(name, value);
            if (request.Method == HttpMethod.Post)
                message.Content = new FormUrlEncodedContent(request.Form);
            // The body is read within this call, so the limit covers the whole exchange and not
            // just the headers.
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, limit.Token)
                .ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            // Any status counts as completed: a 404 or an unfollowed 302 arrives here with
            // ConnectionError false.
            reply = HttpReply.Completed((int)response.StatusCode, body);
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
            return; // the client is closing with the game; nobody waits for this reply
        }
        catch (OperationCanceledException)
        {
            reply = HttpReply.Failed(HttpReply.TimedOutText);
        }
        catch (HttpRequestException e)
        {
            reply = Describe(e);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or ObjectDisposedException)
        {
            // Covers requests that cannot be sent at all, such as the relative URL "login".
            reply = HttpReply.Failed(e.Message);
        }

        if (reply.ConnectionError)
            _log.LogInformation("HTTP {Method} {Path} failed: {Error}", request.Method, PathOf(request.Url), reply.Error);
        game.MainThread.Enqueue(() => completed(reply));
    }

    private static HttpReply Describe(HttpRequestException e)
    {
        // A TLS failure arrives wrapped, so the whole chain of inner exceptions is searched before
        // it counts as an ordinary connection error.
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
            if (inner is AuthenticationException) return HttpReply.RefusedCertificate("certificate refused: " + inner.Message);
        return HttpReply.Failed(e.Message);
    }

    private static string PathOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : "?";

    private bool ValidateWithExtraRoot(object sender, System.Security.Cryptography.X509Certificates.X509Certificate? certificate,
        X509Chain? chain, SslPolicyErrors errors) => HttpTrustedRoot.Validates(_trustedRoot, certificate, chain, errors);

    public void Dispose()
    {
        // Cancelled before the client is disposed, so that pending requests take the silent exit
        // instead of reporting a failure.
        _closing.Cancel();
        _client.Dispose();
        _closing.Dispose();
    }
}
