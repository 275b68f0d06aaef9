namespace Town.Engine;

/// <summary>What reference paths in one file resolve against while its tree is built.</summary>
internal sealed class BuildContext
{
    public BuildContext(Game game, string source, GameObject? templateRoot, IReadOnlyList<GameObject>? sceneRoots)
    {
        Game = game;
        Source = source;
        TemplateRoot = templateRoot;
        SceneRoots = sceneRoots;
    }

    public Game Game { get; }
    public string Source { get; }
    public GameObject? TemplateRoot { get; set; }
    public IReadOnlyList<GameObject>? SceneRoots { get; set; }
    public int Errors { get; private set; }

    public void Error(string message)
    {
        Errors++;
        Game.Log.Write(GameLogLevel.Error, $"{Source}: {message}");
    }

    /// <summary>
    /// "." is the object holding the field; "/A/B" starts at the game's root objects; any other path starts
    /// at the template's root (its children's names) or, in a scene, at the scene's root objects.
    /// </summary>
    public GameObject? ResolveObject(string path, GameObject holder)
    {
        if (path == ".") return holder;
        if (path.StartsWith("./", StringComparison.Ordinal)) return holder.Transform.Find(path[2..])?.GameObject;
        if (path.StartsWith('/')) return FindRoot(Game.RootObjects, path.TrimStart('/'));
        if (TemplateRoot != null) return path.Length == 0 ? TemplateRoot : TemplateRoot.Transform.Find(path)?.GameObject;
        return SceneRoots != null ? FindRoot(SceneRoots, path) : null;
    }

    private static GameObject? FindRoot(IReadOnlyList<GameObject> roots, string path)
    {
        var parts = path.Split('/', 2);
        foreach (var r in roots)
        {
            if (r.Name != parts[0] || r.IsDestroyed) continue;
            if (parts.Length == 1) return r;
            var t = r.Transform.Find(parts[1]);
            if (t != null) return t.GameObject;
        }
        return null;
    }
}
