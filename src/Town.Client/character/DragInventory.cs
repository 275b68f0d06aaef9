using System.Numerics;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// The drag of an inventory item: it follows the finger over everything while the pointer hits pass to what
/// lies beneath, and every drag ends with the item back where it began. A box moves it only on the server's answer.
/// </summary>
public class DragInventory : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public GameObject? item;
    public bool isDroppedItem = true;
    public string nameParentObject = "";
    public Vector3 currentPosition;
    public bool isDrag = true;

    [NotCopied] private Transform? _parent;
    [NotCopied] private GameObject? _canvas;

    /// <summary>The object the item hung under when its drag began.</summary>
    public Transform? ParentAtDragStart => _parent;

    /// <summary>Set while the item sits in a wear box.</summary>
    public bool IsInBox => (_parent ?? Transform.Parent)?.GameObject.GetComponent<WearBox>() is not null;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _parent = Transform.Parent;
        nameParentObject = _parent?.GameObject.Name ?? "";
        currentPosition = Transform.Position;
        Group.BlocksRaycasts = false;
        isDroppedItem = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDrag || Input.TouchCount < 1) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved) return;
        var canvas = _canvas is { IsDestroyed: false } ? _canvas : _canvas = Game.Find("Canvas");
        if (canvas is not null && Transform.Parent != canvas.Transform) Transform.SetParent(canvas.Transform, worldPositionStays: true);
        Transform.Position = new Vector3(touch.Position, 0);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Group.BlocksRaycasts = true;
        if (!isDroppedItem) return;
        var parent = _parent is { GameObject.IsDestroyed: false } ? _parent : Game.Find(nameParentObject)?.Transform;
        if (parent is not null && Transform.Parent != parent) Transform.SetParent(parent, worldPositionStays: true);
        Transform.Position = currentPosition;
    }

    /// <summary>Hangs the item in <paramref name="parent"/>, centred; it follows the finger again when <paramref name="drag"/>.</summary>
    public void PlaceIn(Transform parent, bool drag)
    {
        Transform.SetParent(parent, worldPositionStays: false);
        Inventory.Centre(GameObject);
        isDrag = drag;
    }

    private CanvasGroup Group => GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
}
