using System.Diagnostics;
using Town.Client.Login;
using Town.Client.Platform;
using Town.Engine;

namespace Town.Desktop;

/// <summary>
/// The game's HTTPS client in the desktop program. With the embedded server still starting, the client
/// that trusts the server's certificate can only be made once the server has written it, so the window
/// does not wait for that: a request sent before then goes out as soon as the client exists. It also
/// notes when the game took in the last login answer, for the start's timing lines. Completions still
/// arrive on the main thread of the game that sent the request.
/// </summary>
public sealed class DesktopHttpClient : IHttpClient, IDisposable
{
    private readonly Task<HttpsClient> _client;
    private long _loginAnswered;

    public DesktopHttpClient(Task<HttpsClient> client) => _client = client;

    /// <summary>Raised on the sending thread when a login request goes out.</summary>
    public event Action? LoginSent;

    /// <summary>Raised on the main thread when a login answer arrives, before the game reads it.</summary>
    public event Action? LoginAnswered;

    /// <summary>Time since the game received the last login answer, or null before one.</summary>
    public TimeSpan? SinceLoginAnswer
    {
        get
        {
            var at = Interlocked.Read(ref _loginAnswered);
            return at == 0 ? null : Stopwatch.GetElapsedTime(at);
        }
    }

    public void Send(HttpRequestData request, Action<HttpReply> completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completed);
        if (request.Url.EndsWith(LoginFacebook.PathLogin, StringComparison.Ordinal))
        {
            LoginSent?.Invoke();
            var inner = completed;
            completed = reply =>
            {
                Interlocked.Exchange(ref _loginAnswered, Stopwatch.GetTimestamp());
                LoginAnswered?.Invoke();
                inner(reply);
            };
        }
        if (_client.IsCompletedSuccessfully)
        {
            _client.Result.Send(request, completed);
            return;
        }
        var game = Game.Current;
        _ = _client.ContinueWith(t =>
        {
            using var scope = game.MakeCurrent();
            t.Result.Send(request, completed);
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    public void Dispose()
    {
        if (_client.IsCompletedSuccessfully) _client.Result.Dispose();
    }
}
