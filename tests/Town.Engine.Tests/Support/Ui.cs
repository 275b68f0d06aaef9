using System.Numerics;

namespace Town.Engine.Tests;

/// <summary>Small helpers to build UI in code for tests.</summary>
public static class Ui
{
    public static Canvas Canvas(Game game, string name = "Canvas")
    {
        var go = game.CreateObject(name, ui: true);
        return go.AddComponent<Canvas>();
    }

    /// <summary>A rectangle anchored at its parent's lower-left corner: position of its lower-left corner and size.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size, bool image = true)
    {
        var go = parent.Game.CreateObject(name, parent, ui: true);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        if (image) go.AddComponent<Image>();
        return rt;
    }
}
