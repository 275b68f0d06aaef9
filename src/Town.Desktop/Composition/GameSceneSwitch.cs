using Town.Client.Net;
using Town.Engine;

namespace Town.Desktop;

/// <summary>The switch from the login scene to "maingame" that the main socket asks for when it opens.</summary>
public sealed class GameSceneSwitch : IGameSceneSwitch
{
    public const string GameScene = "maingame";

    private readonly Game _game;

    public GameSceneSwitch(Game game) => _game = game;

    public bool IsGameSceneActive => _game.Scenes.ActiveSceneName == GameScene;

    public void LoadGameScene() => _game.Scenes.LoadScene(GameScene);
}
