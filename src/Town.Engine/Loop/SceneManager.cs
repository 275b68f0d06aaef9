namespace Town.Engine;

/// <summary>
/// Loads scenes by name. A load asked for during a frame happens at the end of that frame: every root
/// object that is not marked to survive is destroyed, then the scene's objects are built and woken.
/// </summary>
public sealed class SceneManager
{
    private readonly Game _game;
    private string? _pending;

    internal SceneManager(Game game) => _game = game;

    public string? ActiveSceneName { get; private set; }

    /// <summary>Raised after a scene was built and its objects woken.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Loads at the end of the current frame, or at once between frames. Returns false when no such scene exists.</summary>
    public bool LoadScene(string name)
    {
        if (_game.Resources.LoadSceneData(name) == null)
        {
            _game.Log.Write(GameLogLevel.Error, $"Scene \"{name}\" not found.");
            return false;
        }
        if (_game.IsInFrame) _pending = name;
        else LoadNow(name);
        return true;
    }

    internal void ProcessPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    private void LoadNow(string name)
    {
        var data = _game.Resources.LoadSceneData(name);
        if (data == null) return;
        Load(data);
    }

    /// <summary>Replaces the current scene with <paramref name="data"/> now.</summary>
    public void Load(SceneData data)
    {
        using var _ = _game.MakeCurrent();
        foreach (var root in _game.RootObjects.ToArray())
            if (!root.SurvivesSceneLoad) _game.Objects.DestroyNow(root);
        var roots = DataTreeBuilder.BuildScene(_game, data);
        ActiveSceneName = data.Name;
        _game.Objects.FinishBuilding(roots);
        SceneLoaded?.Invoke(data.Name);
    }
}
