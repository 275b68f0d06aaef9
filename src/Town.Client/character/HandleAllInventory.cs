using Town.Client.Core;
using Town.Client.Net;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// The inventory's list of pieces: a piece the server hands over (one picked up from a stall) is appended
/// while the inventory has room. An open grid is not rebuilt; the piece shows the next time it opens.
/// </summary>
public class HandleAllInventory : Behaviour
{
    public GameObject? CanvasInventory;

    public static HandleAllInventory? Instance => Game.CurrentOrNull?.Instances.Get<HandleAllInventory>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void Start() => WebSocketMain.Instance.Channel.On<ResponseAddClother>("UserGetClother", EventHandleIventory, this);

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<HandleAllInventory>() == this) Game.Instances.Unregister(this);
    }

    /// <summary>Appends a piece unless the inventory is full; returns whether it was added.</summary>
    public static bool AddClotherToArray(Clother? piece)
    {
        if (piece is null) return false;
        var store = DataCenter.Instance;
        var pieces = store.ItemInventories ??= new List<Clother>();
        if (pieces.Count >= store.CountInventory) return false;
        pieces.Add(piece);
        return true;
    }

    /// <summary>The pick-up reply, on the main thread.</summary>
    public void EventHandleIventory(ResponseAddClother reply) => AddClotherToArray(reply.data);
}
