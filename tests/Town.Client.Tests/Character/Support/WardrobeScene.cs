using Town.Client.Core;
using Town.Client.Net;
using Town.Client.Tests.Shell;

namespace Town.Client.Tests.Character.Support;

/// <summary>The game scene with the clothes catalogue, the shop's offer and a player's inventory and worn clothes.</summary>
internal static class WardrobeScene
{
    public static Clother Piece(string code, string idg = "") => new()
    {
        ID = code,
        IDG = idg.Length > 0 ? idg : "g-" + code,
        Name = "Tên " + code,
        Ty = code[1].ToString(),
        Price = 300,
        Beati = 2,
        Power = 3,
        Smart = 1,
    };

    public static readonly string[] Codes = ["MA01", "MA02", "MQ01", "MQ02", "FA01", "FA02", "FA03", "FQ01", "FQ02", "FQ03"];

    public static TownScene Start(
        bool female = false,
        int capacity = 20,
        IEnumerable<Clother>? owned = null,
        Clother? shirt = null,
        Clother? pants = null,
        Action<DataCenter>? fill = null) =>
        TownScene.Start(fill: store =>
        {
            store.UserInfo!.Sex = female;
            store.BaseVehicles = [new global::Town.Client.Core.Vehicles()];
            store.BaseClothers = Codes.Select(c => Piece(c, "")).ToList();
            store.ShopClothers = Codes.Select(c => new ShopClother { id = c, price = 300, levelu = 1 }).ToList();
            store.CountInventory = capacity;
            store.ItemInventories = owned?.ToList() ?? [];
            store.Userinventoty = new SlotUserinventoty { Shirt = shirt, Pants = pants };
            // Before the scene, so that the figure follows the clothing-change signal from its start.
            _ = new EventGame(global::Town.Engine.Game.Current);
            fill?.Invoke(store);
        });
}
