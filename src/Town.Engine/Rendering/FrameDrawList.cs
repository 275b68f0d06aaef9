namespace Town.Engine;

/// <summary>
/// What a backend draws for one frame: first the world list (back to front, world units, inside
/// <see cref="WorldView"/>, which is stretched over the whole window), then the screen list (back to
/// front, window pixels). The lists are reused: read them before the next build.
/// </summary>
public sealed class FrameDrawList
{
    public RectF WorldView { get; internal set; }

    public Color Background { get; internal set; }

    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    public List<DrawItem> World { get; } = new();

    public List<DrawItem> Screen { get; } = new();
}
