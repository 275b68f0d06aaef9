using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// The inventory's list of pieces: a piece the server hands over (picked up from a stall or bought in the
/// clothes shop) is appended while the inventory has room. An open grid is not rebuilt; the piece shows the
/// next time it opens.
/// </summary>
public class HandleAllInventory : Behaviour
{
    /// <summary>The grid container, named "Content".</summary>
    public GameObject? CanvasInventory;

    public static HandleAllInventory? Instance => Game.CurrentOrNull?.Instances.Get<HandleAllInventory>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void Start()
    {
        var main = WebSocketMain.Instance.Channel;
        main.On<ResponseAddClother>("UserGetClother", reply => EventHandleIventory("UserGetClother", reply), this);
        main.On<ResponseAddClother>("BuyClother", reply => EventHandleIventory("BuyClother", reply), this);
    }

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

    /// <summary>A piece from the server, on the main thread. A purchase also asks for the new gold balance.</summary>
    public void EventHandleIventory(string kind, ResponseAddClother reply)
    {
        AddClotherToArray(reply.data);
        if (kind != "BuyClother") return;
        Toast.Show("Mua thành công", 3, ToastColor.Blue);
        HandleSendDataWS.SendUpdateYellowGold();
    }

    /// <summary>Empties the grid when the panel closes.</summary>
    public void ClearInventory() => DestroyChildrenExceptContent(CanvasInventory);

    /// <summary>Removes every object below <paramref name="container"/> except objects named "Content".</summary>
    public static void DestroyChildrenExceptContent(GameObject? container)
    {
        if (container is null) return;
        var t = container.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
            if (t.GetChild(i).GameObject is { Name: not "Content" } child) Game.Current.Destroy(child);
    }
}
