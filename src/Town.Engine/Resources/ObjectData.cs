using System.Text.Json;

namespace Town.Engine;

/// <summary>One object of a scene or template file, as read: name, tag, activity, transform, components and children.</summary>
public sealed class ObjectData
{
    public string Name { get; init; } = "GameObject";
    public string? Tag { get; init; }
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public bool SurvivesSceneLoad { get; init; }

    /// <summary>Another template placed here; its root takes this entry's name, activity and transform when given.</summary>
    public string? TemplatePath { get; init; }

    public JsonElement? Transform { get; init; }

    /// <summary>Rect transform values; present for UI objects.</summary>
    public JsonElement? Rect { get; init; }

    public List<ComponentData> Components { get; init; } = new();
    public List<ObjectData> Children { get; init; } = new();

    /// <summary>Where the entry was read from, for error messages.</summary>
    public string Source { get; init; } = "";
}
