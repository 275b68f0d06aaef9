using Town.Client.Net;

namespace Town.Desktop;

/// <summary>
/// Marks the way from the login answer to the game scene on a trace: the main socket asked for (the
/// tables are in), the game scene asked for (the main socket is open). It stands in front of the game's
/// own socket connector and scene switch and changes nothing of what they do.
/// </summary>
public sealed class GamePathTracer : ISocketConnector, IGameSceneSwitch
{
    private readonly ISocketConnector _sockets;
    private readonly IGameSceneSwitch _scenes;
    private readonly StartupTrace _trace;

    public GamePathTracer(ISocketConnector sockets, IGameSceneSwitch scenes, StartupTrace trace)
    {
        _sockets = sockets;
        _scenes = scenes;
        _trace = trace;
    }

    public void ConnectMainSocket()
    {
        _trace.Mark("tables");
        _sockets.ConnectMainSocket();
    }

    public void ConnectEventSocket() => _sockets.ConnectEventSocket();

    public bool IsGameSceneActive => _scenes.IsGameSceneActive;

    public void LoadGameScene()
    {
        _trace.Mark("main socket");
        _scenes.LoadGameScene();
    }

    public void LoadLoginScene() => _scenes.LoadLoginScene();
}
