namespace Town.Engine;

/// <summary>A loaded template: data only. Every instantiation makes a new tree from it.</summary>
public sealed class Template
{
    internal Template(string path, ObjectData root)
    {
        Path = path;
        Root = root;
    }

    public string Path { get; }

    public ObjectData Root { get; }

    public string Name => Root.Name;

    public override string ToString() => $"template {Path}";
}
