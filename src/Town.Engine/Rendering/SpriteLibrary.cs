namespace Town.Engine;

/// <summary>
/// A character model's picture library: for each category (a body part) and label (a look), a sprite
/// resource path. In data: <c>{"type": "SpriteLibrary", "Categories": {"Shirt": {"Base": "Characters/Male/Shirt", "MA01": "..."}}}</c>.
/// </summary>
public class SpriteLibrary : Behaviour
{
    public Dictionary<string, Dictionary<string, string>> Categories { get; set; } = new();

    public IEnumerable<string> GetLabels(string category) =>
        Categories.TryGetValue(category, out var labels) ? labels.Keys : [];

    /// <summary>The sprite of a category and label, or null when the library has none.</summary>
    public Sprite? GetSprite(string category, string label)
    {
        if (!Categories.TryGetValue(category, out var labels) || !labels.TryGetValue(label, out var path)) return null;
        return Game.Resources.LoadSprite(path);
    }
}
