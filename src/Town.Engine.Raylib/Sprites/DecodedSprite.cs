namespace Town.Engine.Raylib;

/// <summary>
/// A sprite's pixels in native memory, ready to upload: a raylib image (with its mipmap levels already
/// made, when it gets them), the picture's size in SVG units, and the scale and quality level it was
/// made at. Made on any thread; uploaded, and its image freed, on the main thread.
/// </summary>
internal readonly record struct DecodedSprite(Raylib_cs.Image Image, float UnitWidth, float UnitHeight, float Scale, string Quality);
