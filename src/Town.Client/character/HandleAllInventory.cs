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

    private bool _listening;

    public static HandleAllInventory? Instance => Game.CurrentOrNull?.Instances.Get<HandleAllInventory>();

    protected override void Awake() => Game.Instances.Register(this);

    protected override void Start()
    {
        WebSocketMain.Instance.eventWsMain.AddListener(EventHandleIventory);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (Game.Instances.Get<HandleAllInventory>() == this) Game.Instances.Unregister(this);
        if (_listening) Game.Instances.Get<WebSocketMain>()?.eventWsMain.RemoveListener(EventHandleIventory);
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

    public void EventHandleIventory(string kind, string message)
    {
        if (kind != "UserGetClother") return;
        if (!WireJson.TryDecode<ResponseAddClother>(message, out var reply, out _)) return;
        var game = Game;
        game.MainThread.Enqueue(() =>
        {
            using var scope = game.MakeCurrent();
            AddClotherToArray(reply.data);
        });
    }
}
