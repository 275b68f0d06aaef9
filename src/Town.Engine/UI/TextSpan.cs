namespace Town.Engine;

/// <summary>A run of text in one style; the size is in the units of the draw list it is in.</summary>
public readonly record struct TextSpan(string Text, Color Color, float Size, bool Bold);
