namespace Town.Engine;

/// <summary>A loaded scene file: its root objects.</summary>
public sealed class SceneData
{
    internal SceneData(string name, List<ObjectData> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }

    public IReadOnlyList<ObjectData> Roots { get; }
}
