using Microsoft.Extensions.Logging;
using Town.Client.Net;
using Town.Engine;

namespace Town.Desktop;

/// <summary>
/// The switch from the login scene to "maingame" that the main socket asks for when it opens: the
/// player's tables are loaded and the sockets are up, so loading has reached its end.
/// </summary>
public sealed class GameSceneSwitch : IGameSceneSwitch
{
    public const string GameScene = "maingame";

    public const string LoadedMarker = "Player loaded";

    private readonly Game _game;
    private readonly ILogger _log;

    public GameSceneSwitch(Game game, ILogger log)
    {
        _game = game;
        _log = log;
    }

    public bool IsGameSceneActive => _game.Scenes.ActiveSceneName == GameScene;

    public void LoadGameScene()
    {
        _log.LogInformation("{Marker}; opening {Scene}", LoadedMarker, GameScene);
        _game.Scenes.LoadScene(GameScene);
    }
}
