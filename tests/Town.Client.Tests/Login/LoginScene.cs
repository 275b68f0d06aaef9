using System.Security.Cryptography.X509Certificates;
using Town.Client.Core;
using Town.Client.Login;
using Town.Client.Net;
using Town.Client.Platform;
using Town.Client.Tests.Net.Support;
using Town.Engine;
using Town.Testing;
using Town.Testing.Server;

namespace Town.Client.Tests.Login;

/// <summary>The login scene from its data file on the headless harness, wired to a server on loopback.</summary>
internal sealed class LoginScene : IDisposable
{
    private readonly HttpsClient _https;

    /// <param name="clientVersion">the version the application reports, when not this build's</param>
    public LoginScene(string host, int apiPort, X509Certificate2 trustedRoot, Func<string?> signInToken, TimeSpan? loginTimeout = null,
        string? clientVersion = null)
    {
        Harness = GameHarness.StartEmpty(assemblies: typeof(LoginAndRegister).Assembly);
        var game = Harness.Game;
        if (clientVersion != null) game.Services.App = new RecordingAppServices { Version = clientVersion };
        var endpoints = game.Values.Get<EndpointSettings>();
        endpoints.Host = host;
        endpoints.ApiPort = apiPort;
        _https = new HttpsClient(trustedRoot);
        Http = new RecordingHttpClient(_https, () => "");
        game.Instances.Register<IHttpClient>(Http);
        game.Instances.Register<ISignInService>(new SignInService(signInToken));
        game.Instances.Register<ISocketConnector>(Sockets);
        game.Instances.Register(Logs.CreateFactory());
        if (!game.Scenes.LoadScene("login")) throw new InvalidOperationException("no login scene");
        Harness.Step();
        if (loginTimeout is { } t) LoginFacebook.Instance!.LoginTimeout = t;
        Assert.Empty(Harness.Errors);
    }

    public GameHarness Harness { get; }

    /// <summary>Every request the client sent, in order.</summary>
    public RecordingHttpClient Http { get; }

    public RecordingSockets Sockets { get; } = new();

    public CapturedLogs Logs { get; } = new();

    public LoginAndRegister Screen => LoginAndRegister.Instance!;

    public bool LoginPanelShown => Harness.Find("Canvas/LoginToMainGame").ActiveSelf;

    public bool ProgressPanelShown => Harness.Find("Canvas/LoadingToMainGame").ActiveSelf;

    public bool DialogShown => Harness.Find("Canvas/PanelFailure").ActiveSelf;

    public string DialogText => Harness.Text("Canvas/PanelFailure/Dialog/TextContent");

    public string DialogButtonLabel => Harness.Text("Canvas/PanelFailure/Dialog/BtnOk/Label");

    public string? DialogButtonSprite => Harness.Find("Canvas/PanelFailure/Dialog/BtnOk").GetComponent<Image>()?.Sprite?.Path;

    public Slider ProgressSlider => Harness.Find("Canvas/LoadingToMainGame/ProgressLoadData").GetComponent<Slider>()!;

    /// <summary>Each new value of the progress slider seen while running, from the first frame.</summary>
    public List<int> ProgressSeen { get; } = new();

    /// <summary>Taps the login button where it is on screen.</summary>
    public void TapLogin() => Harness.Click("Canvas/LoginToMainGame/BtnLogin");

    /// <summary>Runs frames until the condition holds, noting each new progress value; replies come over the real network.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 5_000_000; i++)
        {
            Harness.Step();
            var value = (int)ProgressSlider.Value;
            if (ProgressSeen.Count == 0 || ProgressSeen[^1] != value) ProgressSeen.Add(value);
            if (condition()) return;
            Thread.Yield();
        }
        throw new TimeoutException("not reached: " + what);
    }

    public void Dispose()
    {
        _https.Dispose();
        Harness.Dispose();
    }
}
