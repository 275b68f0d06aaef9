namespace Town.Engine;

/// <summary>Clips everything below to its rectangle, for drawing and for pointer hits.</summary>
public class RectMask2D : Behaviour;
