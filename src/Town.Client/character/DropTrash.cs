using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// The trash can: an unworn piece dropped on it is thrown away on the server's answer, its item leaving the
/// panel at once. A worn item returns to its box and nothing is sent.
/// </summary>
public class DropTrash : Behaviour, IDropHandler
{
    [NotCopied] private PendingDrop? _pending;

    /// <summary>The piece of the pending deletion.</summary>
    public Clother? itemMoving => Pending.IsWaiting ? Pending.Piece : null;

    private PendingDrop Pending => _pending ??= new PendingDrop();

    protected override void Start()
    {
        var main = WebSocketMain.Instance.Channel;
        main.On<BaseData>("UserDeleteClother", _ => ListenerOfInventory("UserDeleteClother"), this);
        main.On<BaseData>("UserDeleteClotherErr", _ => ListenerOfInventory("UserDeleteClotherErr"), this);
    }

    public void OnDrop(PointerEventData eventData)
    {
        if (eventData.PointerDrag is not { IsDestroyed: false } dragged) return;
        if (dragged.GetComponent<DragInventory>() is not { IsInBox: false }) return;
        if (Pending.IsWaiting) return;
        CheckDataAndSendToServer(dragged.Name);
        Destroy(dragged);
    }

    /// <summary>Asks to throw away the first inventory piece of code <paramref name="code"/>.</summary>
    public void CheckDataAndSendToServer(string code)
    {
        var piece = DataCenter.Instance.ItemInventories?.FirstOrDefault(c => c.ID == code);
        if (piece is null) return;
        Pending.Start(piece);
        HandleSendDataWS.SendDataInventoryToDeleteClother(piece.IDG ?? "");
    }

    // The refusal's notice is the game event dispatcher's; here it only ends the wait.
    public void ListenerOfInventory(string kind)
    {
        if (kind == "UserDeleteClother") DeleteDataItemInventory();
        else Pending.End();
    }

    public void DeleteDataItemInventory()
    {
        if (Pending.End() is { } piece) DataCenter.Instance.ItemInventories?.Remove(piece);
    }
}
