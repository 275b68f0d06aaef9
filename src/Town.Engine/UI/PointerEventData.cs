using System.Numerics;

namespace Town.Engine;

/// <summary>What the event system tells handlers about a pointer (a touch): where it is and what it pressed and drags.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches for a scroll notification.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer now (the topmost that catches pointer hits).</summary>
    public GameObject? CurrentRaycast { get; internal set; }

    /// <summary>The object under the pointer when it went down.</summary>
    public GameObject? PressRaycast { get; internal set; }

    /// <summary>The object that received the press (and would receive the click).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object being dragged (the one that handles the drag).</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether a release now would still count as a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Set by a handler to stop the event going further.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}
