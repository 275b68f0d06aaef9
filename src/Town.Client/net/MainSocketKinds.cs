/*
 * Holds the allow-list of message kinds for the main socket, built once and then only read through
 * IsAccepted. Many names equal the kinds that HandleSendDataWS sends, and those ending in Err are
 * separate entries, so accepting a kind doesn't accept its Err form.
 */
using System.Collections.Frozen;

namespace Town.Client.Net;

/// <summary>The kinds the main socket passes on to its readers; anything else is dropped. Exact, case-sensitive.</summary>
public static class MainSocketKinds
{
    /// <summary>
    /// A new kind must be added here before its readers can receive it. The groups only help
    /// reading, since the set keeps no order and a repeated name counts once.
    /// </summary>
    public static readonly FrozenSet<string> Accepted = new[]
    {
        // general replies
        "UpdateGold", "UpdateGoldErr", "UpdateLevel", "UpdateLevelErr", "UserLevelErr", "UserGoldErr",
        "SpinWheel", "SpinWheelErr", "UpdateInfoUser", "UpdateInfoUserErr", "AddGoldAdsErr", "UserBuyGoodsErr",
        "UserAddGoodsToQErr", "UserHarvestGoodsErr", "UserOpenBarrierErr", "UserGetClotherErr",
        "UserDeleteClotherErr", "BuyClotherErr", "UserUpdateHomeCompleteErr", "UserUpdateGaraErr",
        "UserUpdateGaraCompleteErr", "UserUpdateQuarterCompleteErr",
        // quarters
        "UserOpenBarrier", "UserAddGoodsToQ",
        "UserUpdateQuarter", "UserUpdateQuarterErr", "UserUpdateQuarterComplete", "AddGoldAds",
        // goods
        "UserHarvestGoods", "UserHasClother", "UserBuyGoods",
        // buildings
        "UserUpdateHome", "UserUpdateHomeErr", "UserUpdateHomeComplete", "UserUpdateGara", "UserUpdateGaraComplete",
        // vehicles
        "UserBuyVehicle", "UserBuyVehicleErr", "UserUseVehicle", "UserUseVehicleErr", "UserSellVehicle", "UserSellVehicleErr",
        // wardrobe
        "UserGetClother", "BuyClother", "UseClotherShirt", "UseClotherShirtErr", "UseClotherPants", "UseClotherPantsErr",
        "UserDeleteClother",
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>
    /// Matches the whole string: "UpdateGold" passes, "updategold" and "UserOnline" don't.
    /// </summary>
    public static bool IsAccepted(string kind) => Accepted.Contains(kind);
}
