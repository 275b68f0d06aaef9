using Town.Engine;

namespace Town.Client.Net;

/// <summary>The switch to the game scene "maingame" over the engine's scene manager, asked for by the main socket when it opens.</summary>
public sealed class GameSceneSwitch : IGameSceneSwitch
{
    public const string GameScene = "maingame";
    public const string LoginScene = "login";

    private readonly Game _game;

    public GameSceneSwitch(Game game) => _game = game ?? throw new ArgumentNullException(nameof(game));

    public bool IsGameSceneActive => _game.Scenes.ActiveSceneName == GameScene;

    /// <summary>Replaces the current scene; asked for inside a frame, the load happens at that frame's end.</summary>
    public void LoadGameScene() => _game.Scenes.LoadScene(GameScene);

    public void LoadLoginScene() => _game.Scenes.LoadScene(LoginScene);
}
