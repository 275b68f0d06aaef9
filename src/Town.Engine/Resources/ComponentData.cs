using System.Text.Json;

namespace Town.Engine;

/// <summary>A component entry: its type name and the field values to set, as written in the file.</summary>
public sealed class ComponentData
{
    public required string TypeName { get; init; }

    public List<KeyValuePair<string, JsonElement>> Fields { get; init; } = new();
}
