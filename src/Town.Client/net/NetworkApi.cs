using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Platform;
using Town.Engine;

namespace Town.Client.Net;

/// <summary>
/// The HTTPS API client of the loading sequence: the nine table requests, the outcome event
/// <see cref="eventApi"/> through which they and the login report, and the last successful reply's body
/// in <see cref="ResponseApi"/>. Its handler of <see cref="eventApi"/> is the loading state machine.
/// One per game, created with the login scene (by its screen) and set up once before the first frame.
/// </summary>
public sealed class NetworkApi
{
    private readonly LoadingSequence _sequence;
    private readonly ILogger _log;
    private bool _subscribed;

    /// <summary>Creates the API client of <paramref name="game"/> (the current game by default); the first one created is the instance.</summary>
    public NetworkApi(Game? game = null)
    {
        Game = game ?? Game.Current;
        Game.Instances.Register(this);
        _log = ApiLog.For<NetworkApi>(Game);
        _sequence = new LoadingSequence(this);
    }

    /// <summary>The instance of the current game: the first one created.</summary>
    public static NetworkApi? Instance => Game.CurrentOrNull?.Instances.Get<NetworkApi>();

    public Game Game { get; }

    /// <summary>Outcome codes of the login and of every table request (see <see cref="Utils"/>).</summary>
    public EventSocket eventApi = new();

    /// <summary>Body of the last successful reply; written just before its success code is raised.</summary>
    public string ResponseApi = "";

    /// <summary>The HTTPS client; by default the one registered in the game's instances.</summary>
    public IHttpClient? Http { get; set; }

    /// <summary>The login screen; by default the one registered in the game's instances.</summary>
    public ILoadingScreen? Screen { get; set; }

    /// <summary>Opens the sockets when loading is complete; by default the one registered in the game's instances.</summary>
    public ISocketConnector? Sockets { get; set; }

    /// <summary>Subscribes the loading state machine to <see cref="eventApi"/>; done once, with the screen's set-up.</summary>
    public void Setup()
    {
        if (_subscribed) return;
        _subscribed = true;
        eventApi.AddListener(LoadingDataEventApi);
    }

    /// <summary>Unsubscribes, when the login scene goes away.</summary>
    public void Teardown()
    {
        if (!_subscribed) return;
        _subscribed = false;
        eventApi.RemoveListener(LoadingDataEventApi);
    }

    /// <summary>The loading state machine: runs on the main thread for every outcome code.</summary>
    public void LoadingDataEventApi(int code) => _sequence.OnEvent(code);

    public void GetDataBarriers(string id, string token) => Request(LoadingSteps.Barriers, id, token);

    public void GetDataGoodsOfUser(string id, string token) => Request(LoadingSteps.Goods, id, token);

    public void GetDataUserInfo(string id, string token) => Request(LoadingSteps.UserInfo, id, token);

    public void GetDataBaseGood(string id, string token) => Request(LoadingSteps.MarketGoods, id, token);

    public void GetInventoryUser(string id, string token) => Request(LoadingSteps.Inventory, id, token);

    public void GetGameLevelInfor(string id, string token) => Request(LoadingSteps.GameLevel, id, token);

    public void GetBaseGameLevelInfor(string id, string token) => Request(LoadingSteps.BaseGameLevel, id, token);

    public void GetConfig(string id, string token) => Request(LoadingSteps.Config, id, token);

    public void GetItemCartUser(string id, string token) => Request(LoadingSteps.Cart, id, token);

    /// <summary>
    /// Asks for one loading table with the player's id and token as headers (and, for a POST, as the form
    /// field "ID"); its outcome is raised on <see cref="eventApi"/>. No time limit: only the login has one.
    /// </summary>
    public void Request(LoadingStep step, string id, string token)
    {
        ArgumentNullException.ThrowIfNull(step);
        var url = Utils.GetIpServer("API") + step.Path;
        var request = step.IsGet ? HttpRequestData.Get(url) : HttpRequestData.Post(url).WithField("ID", id);
        Send(request.WithHeader("Token", token).WithHeader("ID", id), step.SuccessCode);
    }

    /// <summary>
    /// Ends a failed load: erases the stored settings, shows the failure dialog with the text it holds,
    /// then hides the progress panel and shows the login panel. The store keeps what was loaded.
    /// </summary>
    public void LoadDataFailure()
    {
        Game.Services.Settings.DeleteAll();
        var screen = ResolveScreen();
        if (screen is null) return;
        screen.ShowDialogServerFailure();
        screen.HideProgressBarShowLogin();
    }

    internal IHttpClient? ResolveHttp() => Http ?? Game.Instances.Get<IHttpClient>();

    internal ILoadingScreen? ResolveScreen() => Screen ?? Game.Instances.Get<ILoadingScreen>();

    internal ISocketConnector? ResolveSockets() => Sockets ?? Game.Instances.Get<ISocketConnector>();

    private void Send(HttpRequestData request, int successCode)
    {
        var http = ResolveHttp();
        if (http is null)
        {
            _log.LogError("No HTTPS client is set up; {Request} not sent", request);
            eventApi.Invoke(Utils.FailAPI);
            return;
        }
        http.Send(request, reply =>
        {
            if (reply.ConnectionError || reply.Status != Utils.ResponseOk)
            {
                _log.LogWarning("{Request} failed: {Reply}", request, reply);
                eventApi.Invoke(Utils.FailAPI);
                return;
            }
            ResponseApi = reply.Body;
            eventApi.Invoke(successCode);
        });
    }
}
