using Raylib_cs;

namespace Town.Engine.Raylib;

/// <summary>A sprite's texture on the GPU with its picture size in SVG units and the texture pixels it got per SVG unit.</summary>
public sealed record SpriteTexture(Texture2D Texture, float UnitWidth, float UnitHeight, float Scale = 0);
