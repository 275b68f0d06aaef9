using System.Numerics;

namespace Town.Engine;

/// <summary>One finger (or the mouse's left button) as this frame or fixed step sees it. Positions are screen pixels, origin bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);
