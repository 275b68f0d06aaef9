using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Platform;
using Town.Engine;

namespace Town.Client.Login;

/// <summary>
/// The player's sign-in and the login request. The sign-in service gives an access token; the login
/// request trades it for the player's id and login token, and reports through <see cref="NetworkApi.eventApi"/>.
/// One per game, created with the login scene.
/// </summary>
public sealed class LoginFacebook
{
    public const string PathLogin = "/api/LoginAndRegister/login";
    internal const string ConnectionFailedText = "Không kết nối được tới máy chủ. Hãy kiểm tra mạng rồi bấm Thử lại.";
    internal const string CertificateRefusedText = "Chứng chỉ của máy chủ không được tin cậy. Hãy chạy lại trò chơi với --trusted-root.";

    private static readonly string[] s_readPermissions = ["public_profile", "email"];
    private readonly ILogger _log;

    /// <summary>Creates the sign-in of <paramref name="game"/>; the first one created is the instance. Sets the sign-in service up.</summary>
    public LoginFacebook(Game? game = null)
    {
        Game = game ?? Game.Current;
        Game.Instances.Register(this);
        _log = ApiLog.For<LoginFacebook>(Game);
        var service = SignIn;
        if (service is null)
        {
            _log.LogError("No sign-in service is set up");
            return;
        }
        if (service.IsInitialized) service.ActivateApp();
        else service.Init(InitCallback, OnHideGame);
    }

    public static LoginFacebook? Instance => Game.CurrentOrNull?.Instances.Get<LoginFacebook>();

    public Game Game { get; }

    /// <summary>Time limit of the login request.</summary>
    public TimeSpan LoginTimeout { get; set; } = TimeSpan.FromSeconds(10);

    private ISignInService? SignIn => Game.Instances.Get<ISignInService>();

    private ILoginScreen? Screen => Game.Instances.Get<ILoginScreen>();

    private void InitCallback()
    {
        if (SignIn is { IsInitialized: true } service) service.ActivateApp();
        else _log.LogWarning("Failed to Initialize the Facebook SDK");
    }

    // While the service's own screen covers the game, the game stands still.
    private void OnHideGame(bool isGameShown) => Game.Time.TimeScale = isGameShown ? 1f : 0f;

    /// <summary>Asks the sign-in service to sign the player in; the result continues in <see cref="AuthCallback"/>.</summary>
    public void CallLoginFb()
    {
        var service = SignIn;
        if (service is null)
        {
            _log.LogError("No sign-in service is set up");
            Game.MainThread.Enqueue(AuthCallback);
            return;
        }
        service.LogInWithReadPermissions(s_readPermissions, AuthCallback);
    }

    private void AuthCallback()
    {
        var service = SignIn;
        if (service is not { IsLoggedIn: true } || string.IsNullOrEmpty(service.AccessToken))
        {
            _log.LogInformation("User cancelled login");
            Screen?.ShowLogin();
            return;
        }
        Login(service.AccessToken);
    }

    /// <summary>Sends the login request with the access token's text.</summary>
    public void Login(string accessToken)
    {
        var http = Game.Instances.Get<IHttpClient>();
        var request = HttpRequestData.Post(Utils.GetIpServer("API") + PathLogin).WithField("tokenFb", accessToken);
        request.Timeout = LoginTimeout;
        if (http is null)
        {
            _log.LogError("No HTTPS client is set up");
            Game.MainThread.Enqueue(() => OnLoginReply(HttpReply.Failed("no HTTPS client")));
            return;
        }
        http.Send(request, OnLoginReply);
    }

    private void OnLoginReply(HttpReply reply)
    {
        var api = NetworkApi.Instance;
        if (reply.ConnectionError)
        {
            _log.LogWarning("Login request failed: {Error}", reply.Error);
            if (reply.CertificateRefused)
                _log.LogWarning("The server's certificate is not trusted: start with --trusted-root FILE naming that server's certificate (the server writes it to DATA/tls/server.crt).");
            var text = reply.CertificateRefused ? CertificateRefusedText : ConnectionFailedText;
            Game.MainThread.Enqueue(() => Screen?.ShowDialogRetry(text));
            Screen?.HideProgressBarShowLogin();
            return;
        }
        if (api is null)
        {
            _log.LogError("No API client to take the login reply");
            return;
        }
        if (reply.Status == Utils.ResponseOk)
        {
            api.ResponseApi = reply.Body;
            api.eventApi.Invoke(Utils.LoginSuccess);
        }
        else
        {
            _log.LogInformation("Login refused with status {Status}", reply.Status);
            api.eventApi.Invoke(Utils.LoginFailure);
        }
    }
}
