namespace Town.Engine;

public enum CanvasRenderMode
{
    /// <summary>Over the whole window, in screen pixels, scaled from the reference resolution.</summary>
    ScreenSpaceOverlay,

    /// <summary>In the world, drawn among the sprites by its sorting order (texts and panels over world objects).</summary>
    WorldSpace,
}
