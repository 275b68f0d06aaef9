namespace Town.Engine.Raylib;

/// <summary>
/// One graphics quality level: how many texture pixels a sprite gets per SVG unit, and whether shape
/// edges are anti-aliased and textures filtered. Levels are ordered from cheapest to finest.
/// </summary>
public sealed record QualityLevel(string Name, int Index, float RasterScale, bool SmoothEdges);
