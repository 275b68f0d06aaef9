using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Town.Engine;

namespace Town.Client.Platform;

/// <summary>
/// The embedded sign-in: the access token comes from a delegate that the program supplies (the
/// in-process server's signing for the local account, or a token given on the command line). The
/// delegate returning null, or failing, is a cancelled sign-in: nobody is logged in afterwards.
/// The delegate runs off the main thread; results come back through the main-thread queue.
/// </summary>
public sealed class SignInService : ISignInService
{
    private readonly Func<CancellationToken, Task<string?>> _tokenSource;
    private readonly ILogger _log;
    private string? _token;
    private int _attempt;

    public SignInService(Func<CancellationToken, Task<string?>> tokenSource, ILogger? log = null)
    {
        _tokenSource = tokenSource ?? throw new ArgumentNullException(nameof(tokenSource));
        _log = log ?? NullLogger.Instance;
    }

    public SignInService(Func<string?> tokenSource, ILogger? log = null)
        : this(_ => Task.FromResult(tokenSource()), log)
    {
        ArgumentNullException.ThrowIfNull(tokenSource);
    }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => _token != null;

    public string? AccessToken => _token;

    public void Init(Action initialized, Action<bool> gameShown)
    {
        ArgumentNullException.ThrowIfNull(initialized);
        // Nothing to set up and no screen of its own, so the game is never hidden.
        IsInitialized = true;
        Game.Current.MainThread.Enqueue(initialized);
    }

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var game = Game.Current;
        var attempt = ++_attempt;
        _token = null;
        _ = Task.Run(async () =>
        {
            string? token;
            try
            {
                token = await _tokenSource(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // The reason may quote the account but never the token; log the kind only.
                _log.LogWarning("Sign-in failed: {Kind}", e.GetType().Name);
                token = null;
            }
            game.MainThread.Enqueue(() =>
            {
                if (attempt != _attempt) return; // a newer sign-in superseded this one
                _token = string.IsNullOrEmpty(token) ? null : token;
                completed();
            });
        });
    }
}
