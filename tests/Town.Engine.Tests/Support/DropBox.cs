/*
 * Receives a drop by noting the current touch phase and the item's name, then taking the dragged
 * object as its child at anchored position zero.
 */
namespace Town.Engine.Tests;

/// <summary>Takes a dropped item into itself.</summary>
public sealed class DropBox : Behaviour, IDropHandler
{
    public List<string> Dropped = new();
    public TouchPhase? PhaseAtDrop;

    public void OnDrop(PointerEventData e)
    {
        PhaseAtDrop = Input.GetTouch(0).Phase;
        Dropped.Add(e.PointerDrag!.Name);
        e.PointerDrag.Transform.SetParent(Transform, false);
        e.PointerDrag.RectTransform!.AnchoredPosition = System.Numerics.Vector2.Zero;
    }
}
