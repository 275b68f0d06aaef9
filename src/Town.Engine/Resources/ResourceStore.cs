using System.Collections.Concurrent;

namespace Town.Engine;

/// <summary>
/// Loads resources by the paths the game quotes. Under the assets folder: templates are
/// <c>resources/PATH.template.json</c>, sprites <c>resources/PATH.svg</c> (or .png), text resources
/// <c>resources/PATH</c> (".json" may be left out), sounds <c>resources/PATH.ogg</c> (or .wav),
/// animator controllers <c>animations/NAME.controller.json</c> and scenes <c>scenes/NAME.scene.json</c>.
/// A missing resource gives null and one warning.
/// </summary>
public sealed class ResourceStore
{
    private readonly Game _game;
    private readonly string? _explicitRoot;
    private string? _root;
    private bool _located;
    private readonly ConcurrentDictionary<string, object?> _cache = new(StringComparer.Ordinal);

    internal ResourceStore(Game game, string? assetsRoot)
    {
        _game = game;
        _explicitRoot = assetsRoot;
    }

    /// <summary>The assets folder in use, or null when none was found.</summary>
    public string? AssetsRoot
    {
        get
        {
            if (!_located)
            {
                _root = AssetsLocator.Locate(_explicitRoot);
                _located = true;
            }
            return _root;
        }
    }

    public Template? LoadTemplate(string path) => Cached("t:" + path, () =>
    {
        var file = ResourceFile(path, ".template.json");
        if (file == null) return null;
        return new Template(path, DataFileReader.ReadTemplate(File.ReadAllText(file), path));
    }, path, "template");

    public Sprite? LoadSprite(string path) => Cached("s:" + path, () =>
    {
        var svg = ResourceFile(path, ".svg");
        if (svg != null)
        {
            var size = SvgSize.ReadFile(svg) ?? throw new FormatException($"{svg}: the picture gives no width and height nor a viewBox.");
            return new Sprite(path, svg, size);
        }
        var png = ResourceFile(path, ".png");
        if (png == null) return null;
        return new Sprite(path, png, PngSize.ReadFile(png) ?? throw new FormatException($"{png}: not a PNG picture."));
    }, path, "sprite");

    public TextAsset? LoadText(string path) => Cached("x:" + path, () =>
    {
        var bare = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path[..^5] : path;
        var file = ResourceFile(path, "") ?? ResourceFile(bare, ".json") ?? ResourceFile(bare, ".txt");
        return file == null ? null : new TextAsset(path, File.ReadAllText(file));
    }, path, "text");

    public AudioClip? LoadSound(string path) => Cached("a:" + path, () =>
    {
        var file = ResourceFile(path, ".ogg") ?? ResourceFile(path, ".wav") ?? ResourceFile(path, ".mp3");
        return file == null ? null : new AudioClip(path, file);
    }, path, "sound");

    public AnimatorController? LoadController(string name) => Cached("c:" + name, () =>
    {
        var file = AssetFile("animations", name, ".controller.json");
        return file == null ? null : AnimatorController.Parse(File.ReadAllText(file), name, this);
    }, name, "animator controller");

    public SceneData? LoadSceneData(string name) => Cached("n:" + name, () =>
    {
        var file = AssetFile("scenes", name, ".scene.json");
        return file == null ? null : new SceneData(name, DataFileReader.ReadScene(File.ReadAllText(file), $"scene {name}"));
    }, name, "scene");

    /// <summary>Loads by the requested type: Template, Sprite, TextAsset, AudioClip or AnimatorController.</summary>
    public T? Load<T>(string path) where T : class
    {
        object? r = typeof(T) == typeof(Template) ? LoadTemplate(path)
            : typeof(T) == typeof(Sprite) ? LoadSprite(path)
            : typeof(T) == typeof(TextAsset) ? LoadText(path)
            : typeof(T) == typeof(AudioClip) ? LoadSound(path)
            : typeof(T) == typeof(AnimatorController) ? LoadController(path)
            : throw new ArgumentException($"{typeof(T).Name} is not a resource type.");
        return (T?)r;
    }

    /// <summary>Whether any resource file exists for the path (any kind).</summary>
    public bool Exists(string path) =>
        new[] { ".template.json", ".svg", ".png", ".ogg", ".wav", ".mp3", "", ".json", ".txt" }.Any(ext => ResourceFile(path, ext) != null);

    /// <summary>Drops what was loaded, so changed files are read again.</summary>
    public void ClearCache() => _cache.Clear();

    private T? Cached<T>(string key, Func<T?> load, string path, string kind) where T : class
    {
        if (_cache.TryGetValue(key, out var hit)) return (T?)hit;
        T? value;
        try
        {
            value = load();
        }
        catch (Exception e) when (e is FormatException or IOException or System.Text.Json.JsonException or UnauthorizedAccessException or ArgumentException)
        {
            _game.Log.Write(GameLogLevel.Error, $"Cannot load {kind} \"{path}\": {e.Message}");
            value = null;
        }
        if (value == null) _game.Log.Write(GameLogLevel.Warning, $"Missing {kind} \"{path}\" (assets: {AssetsRoot ?? "none found"}).");
        _cache[key] = value;
        return value;
    }

    private string? ResourceFile(string path, string extension) => AssetFile("resources", path, extension);

    /// <summary>The file for a path under a folder of the assets, or null; paths that would leave the folder are refused.</summary>
    private string? AssetFile(string folder, string path, string extension)
    {
        var root = AssetsRoot;
        if (root == null || string.IsNullOrWhiteSpace(path)) return null;
        if (Path.IsPathRooted(path) || path.Split('/', '\\').Any(p => p is ".." or "."))
            throw new ArgumentException($"resource path \"{path}\" must be relative and stay inside the assets.");
        var baseDir = Path.GetFullPath(Path.Combine(root, folder));
        var full = Path.GetFullPath(Path.Combine(baseDir, path + extension));
        if (!full.StartsWith(baseDir + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }
}
