namespace Town.Engine;

/// <summary>What a second camera sees: its world rectangle and its sprites back to front, in world units.</summary>
public sealed class CameraViewList
{
    public RectF WorldView { get; internal set; }

    public List<DrawItem> World { get; } = new();
}
