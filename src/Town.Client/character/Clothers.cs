using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Shell;
using Town.Engine;

namespace Town.Client.Character;

/// <summary>
/// A clothing piece dropped on a stall after a harvest: it waits <see cref="timeOfRemove"/> seconds of game
/// time to be tapped, and a tap puts it into the inventory unless the inventory is full.
/// </summary>
public sealed class Clothers : Behaviour, ITapHandler
{
    public const double Lifetime = 180;

    /// <summary>The clothing code.</summary>
    public string? IDC;

    /// <summary>The item's unique key, also its object name.</summary>
    public string? NameClother;

    /// <summary>Seconds of game time the item still stays.</summary>
    public double timeOfRemove = Lifetime;

    protected override void Update()
    {
        if (timeOfRemove > 0) timeOfRemove -= Time.DeltaTime;
        if (timeOfRemove <= 0)
        {
            Game.Destroy(GameObject);
        }
    }

    /// <summary>A tap on the piece puts it into the inventory, unless the inventory is full.</summary>
    public void OnTap(WorldTap tap)
    {
        if (timeOfRemove <= 0) return;
        var store = Game.Instances.Get<DataCenter>();
        var inventory = store?.ItemInventories;
        if (inventory is not null && inventory.Count == store!.CountInventory)
        {
            Toast.Show("Kho đồ bạn đã đầy!", 2, ToastColor.Magenta);
            return;
        }
        if (IDC is not null) HandleSendDataWS.SendDataInventoryToAddClother(IDC);
        // The item goes at once; a refusal from the server does not bring it back.
        Game.Destroy(GameObject);
    }
}
