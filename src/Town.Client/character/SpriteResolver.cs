using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// A body part that shows the picture of its (category, label) pair from the library of the model it belongs
/// to. A pair the library lacks leaves the part without a picture.
/// </summary>
public sealed class SpriteResolver : Behaviour
{
    private SpriteRenderer? _renderer;

    public string Category { get; set; } = "";

    public string Label { get; set; } = "";

    public SpriteRenderer? Renderer => _renderer ??= GetComponent<SpriteRenderer>();

    public void SetCategoryAndLabel(string category, string label)
    {
        Category = category;
        Label = label;
        Resolve();
    }

    protected override void Awake() => Resolve();

    private void Resolve()
    {
        var renderer = Renderer;
        if (renderer is null) return;
        var library = GetComponentInParent<SpriteLibrary>(includeInactive: true);
        renderer.Sprite = library?.GetSprite(Category, Label);
    }
}
