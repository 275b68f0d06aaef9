using System.Numerics;

namespace Town.Engine.Tests;

/// <summary>Dragged like an inventory item: it lets hits pass while dragged, follows the finger, and goes back to its slot at the end.</summary>
public sealed class DragItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Transform? _home;
    private Vector3 _homePosition;
    public List<string> Log = new();
    public TouchPhase? PhaseAtEnd;

    public void OnBeginDrag(PointerEventData e)
    {
        _home = Transform.Parent;
        _homePosition = Transform.Position;
        GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        Log.Add("begin");
    }

    public void OnDrag(PointerEventData e)
    {
        Transform.Position = new Vector3(e.Position, 0);
        Log.Add("drag");
    }

    public void OnEndDrag(PointerEventData e)
    {
        GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        PhaseAtEnd = Input.GetTouch(0).Phase;
        if (Transform.Parent == _home) Transform.Position = _homePosition;
        Log.Add("end");
    }
}
