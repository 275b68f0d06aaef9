namespace Town.Engine;

/// <summary>A graphic as the UI walk found it: where it clips (in its canvas's world space) and whether it catches pointer hits.</summary>
internal readonly record struct UiElement(Graphic Graphic, Canvas Canvas, RectF? Clip, bool Blocks, float Alpha);
