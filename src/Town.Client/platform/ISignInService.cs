namespace Town.Client.Platform;

/// <summary>
/// The player's sign-in with an identity provider, shaped like the provider services the login screen
/// was built for: initialise, report the app activated, log in asking for read permissions, then ask
/// whether someone is logged in and read the access token's text. Callbacks arrive on the main thread.
/// </summary>
public interface ISignInService
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts initialisation. <paramref name="initialized"/> runs when it ends (check
    /// <see cref="IsInitialized"/>); <paramref name="gameShown"/> runs with false while the service's own
    /// screen covers the game and with true when the game is shown again.
    /// </summary>
    void Init(Action initialized, Action<bool> gameShown);

    void ActivateApp();

    /// <summary>Signs in; <paramref name="completed"/> runs afterwards, signed in or not (cancelled, failed).</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action completed);

    bool IsLoggedIn { get; }

    /// <summary>The current access token's text, or null when nobody is signed in.</summary>
    string? AccessToken { get; }
}
