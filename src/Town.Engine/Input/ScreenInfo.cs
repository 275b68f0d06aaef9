namespace Town.Engine;

/// <summary>The size of the window's drawing area in pixels; the backend sets it, headless games keep 1600 × 800.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1600;

    public int Height { get; private set; } = 800;

    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
