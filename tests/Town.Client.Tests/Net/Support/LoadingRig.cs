using Microsoft.Extensions.Logging;
using System.Security.Cryptography.X509Certificates;
using Town.Client.Core;
using Town.Client.Login;
using Town.Client.Net;
using Town.Client.Platform;
using Town.Engine;
using Town.Testing.Fixtures;

namespace Town.Client.Tests.Net.Support;

/// <summary>
/// One isolated game wired for the login and loading: the real HTTPS client pointed at a server on
/// loopback, the store, <see cref="NetworkApi"/>, <see cref="LoginFacebook"/> with the embedded sign-in,
/// and a recording login screen and socket connector. A frame here is one drain of the main-thread queue.
/// </summary>
internal sealed class LoadingRig : IDisposable
{
    private readonly HttpsClient _https;
    private readonly string _apiBase;
    private int _frame;

    public LoadingRig(string host, int apiPort, X509Certificate2 trustedRoot, Func<string?> signInToken, TimeSpan? loginTimeout = null,
        ILoggerFactory? logs = null)
    {
        Game = new Game(new ManualClock());
        using var _ = Game.MakeCurrent();
        if (logs != null) Game.Instances.Register(logs);
        var endpoints = Game.Values.Get<EndpointSettings>();
        endpoints.Host = host;
        endpoints.ApiPort = apiPort;
        _apiBase = $"https://{host}:{apiPort}";
        _https = new HttpsClient(trustedRoot, logs?.CreateLogger("Town.Http"));
        Http = new RecordingHttpClient(_https, StoreSnapshot);
        Game.Instances.Register<IHttpClient>(Http);
        Game.Instances.Register<ISignInService>(new SignInService(signInToken));
        Screen = new RecordingLoginScreen(() => _frame);
        Game.Instances.Register<ILoginScreen>(Screen);
        Game.Instances.Register<ILoadingScreen>(Screen);
        Game.Instances.Register<ISocketConnector>(Sockets);
        Store = DataCenter.Instance;
        Api = new NetworkApi(Game);
        Api.Setup();
        Login = new LoginFacebook(Game);
        if (loginTimeout is { } t) Login.LoginTimeout = t;
    }

    public Game Game { get; }

    public DataCenter Store { get; }

    public NetworkApi Api { get; }

    public LoginFacebook Login { get; }

    public RecordingHttpClient Http { get; }

    public RecordingLoginScreen Screen { get; }

    public RecordingSockets Sockets { get; } = new();

    public int SettingsErased => ((RecordingSettingsStore)Game.Services.Settings).EraseCount;

    public int Frame => _frame;

    /// <summary>Taps the login button as the screen would: sign in, hide the login panel.</summary>
    public void ClickLogin()
    {
        using var _ = Game.MakeCurrent();
        Login.CallLoginFb();
        Screen.HideLogin();
    }

    /// <summary>
    /// Asks for <paramref name="path"/> on the rig's HTTPS client and waits for the answer, so that the next request
    /// goes over an open connection: a time limit then covers the answer, not a cold process's first handshake.
    /// </summary>
    public void OpenConnection(string path)
    {
        HttpReply? reply = null;
        using (Game.MakeCurrent()) _https.Send(HttpRequestData.Get(_apiBase + path), r => reply = r);
        RunUntil(() => reply != null, "the connection opened");
        Assert.False(reply!.ConnectionError, reply.Error);
    }

    public void RunFrame()
    {
        using var _ = Game.MakeCurrent();
        _frame++;
        Game.MainThread.Drain();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (replies come over the real network).</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < MainThreadPump.DefaultRounds; i++)
        {
            RunFrame();
            if (condition()) return;
            Thread.Yield();
        }
        throw new TimeoutException("not reached: " + what);
    }

    /// <summary>Runs until the loading ends (sockets opened, or a dialog shown), then a few frames for the queued screen steps.</summary>
    public void RunUntilLoadingEnds()
    {
        RunUntil(() => Sockets.Calls.Count == 2 || Screen.DialogShown, "loading end");
        for (var i = 0; i < 3; i++) RunFrame();
    }

    /// <summary>Which tables the store already holds, in loading order: "login" and the slots of the loading table.</summary>
    public string StoreSnapshot()
    {
        var parts = LoadingSteps.All.Where(step => step.IsStored(Store)).Select(step => step.Slot);
        return string.Join(",", Store.UserResponse != null ? parts.Prepend("login") : parts);
    }

    public void Dispose() => _https.Dispose();
}
