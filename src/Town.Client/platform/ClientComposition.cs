using Microsoft.Extensions.Logging;
using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Vehicles;
using Town.Engine;

namespace Town.Client.Platform;

/// <summary>
/// Puts the client together inside a game, the same way for the desktop program and for headless tests:
/// the endpoints, the program's services, the socket connections that outlive the login scene with the
/// reader of their general replies, the sockets hook of the loading and the switch to the game scene.
/// </summary>
public static class ClientComposition
{
    public const string LoginScene = "login";

    /// <summary>Sets the client up in <paramref name="game"/>; call once, before the first scene loads.</summary>
    public static void Compose(Game game, ClientCompositionOptions options)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(options);
        using var scope = game.MakeCurrent();
        game.Types.AddAssembly(typeof(ClientComposition).Assembly);
        options.ApplyTo(game.Values.Get<EndpointSettings>());
        game.Values.Get<StreetLife>().Shown = options.StreetLife;
        if (options.Loggers is { } loggers) game.Instances.Register(loggers);
        game.Instances.Register(options.Http);
        game.Instances.Register(options.SignIn);
        if (options.Adverts is { } adverts) game.Instances.Register(adverts);
        game.Instances.Register<ISocketConnector>(new SocketConnector());
        game.Instances.Register<IGameSceneSwitch>(new GameSceneSwitch(game));
        // The connections and their general reader exist from the start, so no reply can come before its reader.
        _ = WebSocketMain.Instance;
        _ = WebsocketEvent.Instance;
        _ = WebSocketCafe.Instance;
        if (EventGame.Instance is null) _ = new EventGame(game);
    }

    /// <summary>Opens the first scene, the title screen with the login.</summary>
    public static bool Start(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        using var scope = game.MakeCurrent();
        return game.Scenes.LoadScene(LoginScene);
    }

    /// <summary>At quit: the readers of the main socket let go and the connections close. Never throws.</summary>
    public static void Shutdown(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        using var scope = game.MakeCurrent();
        try
        {
            game.Instances.Get<EventGame>()?.OnApplicationQuit();
            game.Instances.Get<WebSocketMain>()?.DisconnectWebsocket();
            game.Instances.Get<WebsocketEvent>()?.DisconnectWebsocket();
            game.Instances.Get<WebSocketCafe>()?.DisconnectWebsocket();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or System.Net.WebSockets.WebSocketException)
        {
            ApiLog.For(game, typeof(ClientComposition)).LogWarning("Closing the connections failed: {Error}", e.Message);
        }
    }
}
