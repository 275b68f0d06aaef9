namespace Town.Engine;

/// <summary>Shows on its sprite renderer the picture of a category and label from the nearest picture library above it.</summary>
public class SpriteResolver : Behaviour
{
    public string Category { get; set; } = "";

    public string Label { get; set; } = "";

    public string GetCategory() => Category;

    public string GetLabel() => Label;

    /// <summary>Switches the look; a pair the library does not have leaves the picture as it is and returns false.</summary>
    public bool SetCategoryAndLabel(string category, string label)
    {
        Category = category;
        Label = label;
        return Resolve();
    }

    private bool Resolve()
    {
        var lib = GetComponentInParent<SpriteLibrary>(includeInactive: true);
        var sprite = lib?.GetSprite(Category, Label);
        if (sprite == null) return false;
        if (GetComponent<SpriteRenderer>() is { } r) r.Sprite = sprite;
        else if (GetComponent<Image>() is { } i) i.Sprite = sprite;
        return true;
    }

    protected override void Awake() => Resolve();
}
