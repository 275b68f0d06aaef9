using Town.Client.Core;

namespace Town.Client.Net;

/// <summary>
/// The nine loading tables in the order they are asked for, each only after the previous one is stored:
/// barriers, stall goods, player, market goods, clothes, building levels, level tables, feature switches,
/// cart. The loading sequence walks this table; the tests and the loading benchmark read it too.
/// </summary>
public static class LoadingSteps
{
    /// <summary>The progress shown once the login reply is accepted, before the first table.</summary>
    public const int LoginProgress = 25;

    public static readonly LoadingStep Barriers = LoadingStep.Of<LoadingBarriers>(
        nameof(NetworkApi.GetDataBarriers), "getBarriers", Utils.GetBarriersSuccess, "barriers", 50,
        s => s.QuartersApi.ListTown is not null,
        (reply, s) =>
        {
            if (reply.Data?.Barriers is not { Count: > 0 } barriers) return "no barriers";
            s.QuartersApi.ListTown = barriers;
            s.QuartersApi.SortListTownData();
            s.InitDataGameBarriersQuarter();
            s.BaseBarriers = reply.BaseBarriers;
            return null;
        });

    public static readonly LoadingStep Goods = LoadingStep.Of<LoadingGoods>(
        nameof(NetworkApi.GetDataGoodsOfUser), "getGoods", Utils.GetGoodsSuccess, "goods", 80,
        s => s.QuartersApi.ListGoods is not null,
        (reply, s) =>
        {
            s.QuartersApi.ListGoods = reply.Data?.Goodlist;
            if (reply.Data?.Goodlist is not { Count: > 0 }) return "no goods lists";
            s.InitDataGameGoodsQuarter();
            return null;
        });

    public static readonly LoadingStep UserInfo = LoadingStep.Of<UserInfoResponse>(
        nameof(NetworkApi.GetDataUserInfo), "getuserinfo", Utils.GetUserInfoSuccess, "user", 100,
        s => s.UserInfo is not null,
        (reply, s) =>
        {
            if (reply.Data is null) return "no player";
            s.UserInfo = reply.Data;
            s.CountInventory = reply.Data.Inventory;
            return null;
        });

    public static readonly LoadingStep MarketGoods = LoadingStep.Of<BaseGoodsResponse>(
        nameof(NetworkApi.GetDataBaseGood), "getgoodsmarketlv1", Utils.GetBaseGoodsArraySuccess, "market", null,
        s => s.BaseGoodsMarketLv1 is not null,
        (reply, s) =>
        {
            s.BaseGoodsMarketLv1 = reply.Data;
            return reply.Data is null ? "no market goods" : null;
        });

    public static readonly LoadingStep Inventory = LoadingStep.Of<InventoryResponse>(
        nameof(NetworkApi.GetInventoryUser), "getinventoryandclother", Utils.GetInventorySuccess, "clothes", null,
        s => s.BaseClothers is not null,
        (reply, s) =>
        {
            // Without its inventory part the reply cannot fill the worn and owned clothes.
            if (reply.inventory is null) return "no inventory";
            s.ItemInventories = reply.inventory.Item;
            s.Userinventoty = reply.inventory.Slot;
            s.BaseClothers = reply.baseclother;
            s.ShopClothers = reply.shop;
            return null;
        });

    public static readonly LoadingStep GameLevel = LoadingStep.Of<GameLevelResponse>(
        nameof(NetworkApi.GetGameLevelInfor), "getlevelgame", Utils.GetGameLevelSuccess, "levels", null,
        s => s.GameLevelInfor is not null,
        (reply, s) =>
        {
            s.GameLevelInfor = reply.Data;
            return null;
        });

    public static readonly LoadingStep BaseGameLevel = LoadingStep.Of<GameBaseLeveResponse>(
        nameof(NetworkApi.GetBaseGameLevelInfor), "getbaselevelgame", Utils.GetBaseGameLevelSuccess, "tables", null,
        s => s.HomeBaseLevels is not null,
        (reply, s) =>
        {
            s.HomeBaseLevels = reply.Home;
            s.CarHouseBaseLevels = reply.CarHouse;
            s.QuarterBaseLevels = reply.Quarter;
            s.BaseVehicles = reply.Vehicles;
            s.VehicleGara = reply.VehiclesGara;
            return null;
        });

    public static readonly LoadingStep Config = LoadingStep.Of<DataConfig>(
        nameof(NetworkApi.GetConfig), "getconfig", Utils.GetConfig, "config", null,
        s => s.DataConfig is not null,
        (reply, s) =>
        {
            s.DataConfig = reply.Data;
            return null;
        },
        isGet: true);

    public static readonly LoadingStep Cart = LoadingStep.Of<StorageCart>(
        nameof(NetworkApi.GetItemCartUser), "getitemcartofuser", Utils.GetItemCartUserSuccess, "cart", null,
        s => s.CartItems is not null,
        (reply, s) =>
        {
            s.CartItems = reply.data;
            return reply.data is null ? "no cart" : null;
        });

    /// <summary>The nine steps in loading order.</summary>
    public static readonly IReadOnlyList<LoadingStep> All =
        [Barriers, Goods, UserInfo, MarketGoods, Inventory, GameLevel, BaseGameLevel, Config, Cart];

    /// <summary>The position in <see cref="All"/> of the step whose success raises <paramref name="code"/>, or −1.</summary>
    public static int IndexOfSuccess(int code)
    {
        for (var i = 0; i < All.Count; i++)
            if (All[i].SuccessCode == code) return i;
        return -1;
    }
}
