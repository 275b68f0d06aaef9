/*
 * Checks how LoginFacebook prepares and uses the sign-in service, without a login scene or a
 * server. Each test registers a scripted service in a bare game, makes that game current and only
 * then creates the login, which looks the service up. The script holds on to the callbacks it is
 * given, so the test decides when initialisation ends and when the game is covered.
 */
using Microsoft.Extensions.Logging;
using Town.Client.Login;
using Town.Client.Platform;
using Town.Engine;
using Town.Testing.Server;

namespace Town.Client.Tests.Login;

/// <summary>
/// How the login sets the sign-in service up. The embedded service is always initialised and never
/// covers the game, so a scripted service stands in for the paths only a provider's service can show.
/// </summary>
public sealed class LoginFacebookTests
{
    public enum InitOutcome { AlreadyInitialised, Succeeds, Fails }

    /// <summary>
    /// A service that is ready is activated without a call to Init; one that becomes ready is
    /// activated after it; one that fails is logged and not activated.
    /// </summary>
    [Theory]
    [InlineData(InitOutcome.AlreadyInitialised, false, 1, false)]
    [InlineData(InitOutcome.Succeeds, true, 1, false)]
    [InlineData(InitOutcome.Fails, true, 0, true)]
    public void Creation_initialises_the_service_or_reports_the_app_activated(InitOutcome outcome, bool initCalled, int activations, bool failureLogged)
    {
        var logs = new CapturedLogs();
        var game = NewGame(logs);
        // Set before the login is created, because its constructor chooses its path by this flag.
        var service = new ScriptedSignIn { IsInitialized = outcome == InitOutcome.AlreadyInitialised };
        game.Instances.Register<ISignInService>(service);
        using var current = game.MakeCurrent();

        _ = new LoginFacebook(game);
        // Does nothing in the case that was initialised from the start, since Init was not called
        // and no callback is held.
        service.FinishInit(outcome == InitOutcome.Succeeds);

        Assert.Equal(initCalled, service.InitCalls == 1);
        Assert.Equal(activations, service.Activations);
        Assert.Equal(failureLogged, logs.All.Contains("Failed to Initialize the Facebook SDK"));
    }

    [Fact]
    public void The_game_stands_still_while_the_service_covers_it()
    {
        var game = NewGame();
        var service = new ScriptedSignIn();
        game.Instances.Register<ISignInService>(service);
        using var current = game.MakeCurrent();
        _ = new LoginFacebook(game);

        // Works because the service starts uninitialised, so the constructor called Init and
        // handed over the callback used here.
        service.ShowGame(false);
        Assert.Equal(0f, game.Time.TimeScale);
        service.ShowGame(true);
        Assert.Equal(1f, game.Time.TimeScale);
    }

    [Fact]
    public void Signing_in_asks_for_the_two_read_permissions()
    {
        var game = NewGame();
        var service = new ScriptedSignIn { IsInitialized = true };
        game.Instances.Register<ISignInService>(service);
        using var current = game.MakeCurrent();

        new LoginFacebook(game).CallLoginFb();

        // Single also proves that the service was asked once, not just with the right permissions.
        Assert.Equal(["public_profile", "email"], Assert.Single(service.Permissions));
    }

    private static Game NewGame(CapturedLogs? logs = null)
    {
        var game = new Game(new ManualClock());
        if (logs != null) game.Instances.Register<ILoggerFactory>(logs.CreateFactory());
        return game;
    }

    private sealed class ScriptedSignIn : ISignInService
    {
        private Action? _initialized;
        private Action<bool>? _gameShown;

        public bool IsInitialized { get; set; }

        public int InitCalls { get; private set; }

        public int Activations { get; private set; }

        public List<IReadOnlyList<string>> Permissions { get; } = new();

        public bool IsLoggedIn => false;

        public string? AccessToken => null;

        /// <summary>
        /// Keeps the callbacks without calling them, so initialisation stays pending until the test
        /// ends it.
        /// </summary>
        public void Init(Action initialized, Action<bool> gameShown)
        {
            InitCalls++;
            _initialized = initialized;
            _gameShown = gameShown;
        }

        /// <summary>Ends a started initialisation, well or not; nothing when none was started.</summary>
        public void FinishInit(bool ok)
        {
            if (_initialized is null) return;
            // Set before the callback, which takes no argument: the flag is how the login can
            // learn whether initialisation worked.
            IsInitialized = ok;
            _initialized();
        }

        /// <summary>
        /// Needs an earlier Init, which supplies the callback.
        /// </summary>
        public void ShowGame(bool shown) => _gameShown!(shown);

        public void ActivateApp() => Activations++;

        /// <summary>
        /// Notes a copy of the list and leaves the completion uncalled, so the sign-in never
        /// finishes in these tests.
        /// </summary>
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action completed) => Permissions.Add(permissions.ToArray());
    }
}
