using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// A box that puts a piece on when a grid item of its type is dropped on it: it asks the server, and on the
/// answer swaps the lists, moves the item into the box (the piece taken off into the freed slot) and raises
/// the clothing-change signal.
/// </summary>
public abstract class WearBox : Behaviour, IDropHandler
{
    /// <summary>The dragged item of the pending request.</summary>
    public GameObject? eventDataMoving;

    [NotCopied] private PendingDrop? _pending;

    /// <summary>The piece of the pending request.</summary>
    public Clother? itemMoving => Pending.IsWaiting ? Pending.Piece : null;

    /// <summary>"A" for the shirt box, "Q" for the pants box.</summary>
    protected abstract string PieceType { get; }

    protected abstract string BoxName { get; }

    /// <summary>The command and reply kind.</summary>
    protected abstract string Kind { get; }

    protected abstract Clother? Worn(SlotUserinventoty slots);

    protected abstract void SetWorn(SlotUserinventoty slots, Clother piece);

    protected abstract void Send(string code, string worn, string idg);

    private PendingDrop Pending => _pending ??= new PendingDrop();

    protected override void Start()
    {
        var main = WebSocketMain.Instance.Channel;
        main.On<BaseData>(Kind, _ => ListenerOfInventory(Kind), this);
        main.On<BaseData>(Kind + "Err", _ => ListenerOfInventory(Kind + "Err"), this);
    }

    public void OnDrop(PointerEventData eventData)
    {
        if (eventData.PointerDrag is not { IsDestroyed: false } dragged) return;
        // A worn item dropped back on a box stands for no inventory piece.
        if (dragged.GetComponent<DragInventory>() is not { IsInBox: false }) return;
        if (Pending.IsWaiting) return;
        eventDataMoving = dragged;
        CheckDataAndSendToServer(dragged.Name);
    }

    /// <summary>Asks to wear the first inventory piece of code <paramref name="code"/>, if it fits this box.</summary>
    public void CheckDataAndSendToServer(string code)
    {
        var piece = DataCenter.Instance.ItemInventories?.FirstOrDefault(c => c.ID == code);
        if (piece is null || piece.Ty != PieceType || GameObject.Name != BoxName) return;
        Pending.Start(piece);
        var worn = DataCenter.Instance.Userinventoty is { } slots ? Worn(slots)?.ID ?? "" : "";
        Send(piece.ID ?? "", worn, piece.IDG ?? "");
    }

    public void ListenerOfInventory(string kind)
    {
        if (kind == Kind)
        {
            MoveDataInventoryToSlot();
            return;
        }
        Pending.End();
        eventDataMoving = null;
        Toast.Show("Có lỗi xảy ra!", 3, ToastColor.Blue);
    }

    public void MoveDataInventoryToSlot()
    {
        var piece = Pending.End();
        if (piece is null) return;
        var store = DataCenter.Instance;
        var pieces = store.ItemInventories ??= new List<Clother>();
        var slots = store.Userinventoty ??= new SlotUserinventoty();
        var old = Worn(slots);
        pieces.Remove(piece);
        if (old is not null) pieces.Add(old);
        SetWorn(slots, piece);
        HandleGraphicInBox(piece);
        InvokeToChange(piece.ID);
        eventDataMoving = null;
    }

    /// <summary>
    /// The dragged item goes into the box and the item it held into the slot the dragged one left. With the
    /// grid closed in the meantime, the box shows the new piece by itself.
    /// </summary>
    public void HandleGraphicInBox(Clother piece)
    {
        var held = BoxItem();
        if (eventDataMoving is { IsDestroyed: false } moving && moving.GetComponent<DragInventory>() is { } drag)
        {
            if (held is not null && (drag.ParentAtDragStart ?? moving.Transform.Parent) is { } slot) held.PlaceIn(slot, drag: true);
            drag.PlaceIn(Transform, drag: false);
            return;
        }
        if (held is not null) Game.Destroy(held.GameObject);
        if (Inventory.CreateItem(piece, Transform)?.GetComponent<DragInventory>() is { } made) made.isDrag = false;
    }

    /// <summary>Raises the clothing-change signal of a code; codes without a signal raise nothing.</summary>
    public static void InvokeToChange(string? code)
    {
        if (ClotherCatalog.Find(code) is { } entry) EventGame.Instance?.eventChangeClother.Invoke(entry.Signal);
    }

    private DragInventory? BoxItem()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject is { IsDestroyed: false } child && child.GetComponent<DragInventory>() is { } d) return d;
        return null;
    }
}
