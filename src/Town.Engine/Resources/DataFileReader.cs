/*
 * Turns JSON text into ObjectData trees without creating any game object. ReadTemplate and
 * ReadScene parse the text, find the root entry or entries and pass them to ReadObject, which
 * recurses through children and calls ReadComponent for components. Transform, rect and component
 * field values stay raw JSON, to be interpreted when DataTreeBuilder builds the tree. A source
 * label grows along the recursion so that a FormatException can say where the bad entry sits.
 */
using System.Text.Json;

namespace Town.Engine;

/// <summary>
/// Reads scene and template files (JSON with comments and trailing commas). An object entry:
/// <c>{"name", "tag", "active", "layer", "survivesSceneLoad", "template", "transform": {"position", "rotation", "scale"},
/// "rect": {...}, "components": [{"type": "Name", field: value, ...}], "children": [...]}</c>.
/// </summary>
public static class DataFileReader
{
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static ObjectData ReadTemplate(string json, string source)
    {
        using var doc = JsonDocument.Parse(json, Options);
        var root = doc.RootElement;
        // The root object may stand bare or under a "root" key; in the wrapped form the other
        // top-level keys are ignored.
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("root", out var r)) root = r;
        return ReadObject(root, source);
    }

    public static List<ObjectData> ReadScene(string json, string source)
    {
        using var doc = JsonDocument.Parse(json, Options);
        var root = doc.RootElement;
        var arr = root.ValueKind == JsonValueKind.Array ? root
            : root.TryGetProperty("objects", out var o) ? o
            : throw new FormatException($"{source}: a scene is an object with an \"objects\" array.");
        // ToList makes the reads happen now; a lazy sequence would touch the document after it is
        // disposed on return.
        return arr.EnumerateArray().Select((e, i) => ReadObject(e, $"{source} objects[{i}]")).ToList();
    }

    public static ObjectData ReadObject(JsonElement e, string source)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: an object entry must be a JSON object.");
        string name = "GameObject";
        string? tag = null, template = null;
        bool active = true, survives = false;
        int layer = 0;
        JsonElement? transform = null, rect = null;
        var comps = new List<ComponentData>();
        var children = new List<ObjectData>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": name = p.Value.GetString() ?? name; break;
                case "tag": tag = p.Value.GetString(); break;
                case "active": active = p.Value.GetBoolean(); break;
                case "layer": layer = p.Value.GetInt32(); break;
                case "survivesSceneLoad": survives = p.Value.GetBoolean(); break;
                case "template": template = p.Value.GetString(); break;
                // Cloned because the JsonDocument is disposed when the read ends, while
                // DataTreeBuilder uses this value later.
                case "transform": transform = p.Value.Clone(); break;
                case "rect": rect = p.Value.Clone(); break;
                case "components":
                    var ci = 0;
                    // Labels use the name read so far, e.g. "scene town objects[2]/Door
                    // components[0]"; if "components" comes before "name", the label says
                    // "GameObject".
                    foreach (var c in p.Value.EnumerateArray()) comps.Add(ReadComponent(c, $"{source}/{name} components[{ci++}]"));
                    break;
                case "children":
                    var i = 0;
                    foreach (var c in p.Value.EnumerateArray()) children.Add(ReadObject(c, $"{source}/{name} children[{i++}]"));
                    break;
                default:
                    throw new FormatException($"{source}: unknown key \"{p.Name}\" in object \"{name}\".");
            }
        }
        return new ObjectData
        {
            Name = name, Tag = tag, Active = active, Layer = layer, SurvivesSceneLoad = survives, TemplatePath = template,
            Transform = transform, Rect = rect, Components = comps, Children = children, Source = $"{source}/{name}",
        };
    }

    private static ComponentData ReadComponent(JsonElement e, string source)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.GetString() is not { Length: > 0 } typeName)
            throw new FormatException($"{source}: a component entry needs a \"type\".");
        var fields = new List<KeyValuePair<string, JsonElement>>();
        // A list keeps file order and repeated keys, so FieldWriter sets members in the order
        // written and a later plain value replaces an earlier one.
        foreach (var p in e.EnumerateObject())
            if (p.Name != "type") fields.Add(new(p.Name, p.Value.Clone()));
        return new ComponentData { TypeName = typeName, Fields = fields };
    }
}
