/*
 * Fixes the exact object names as compile-time strings; Stall.Table pairs the barrier and goods
 * names with positions 1 to 6, and Stall turns such a name back into its position.
 */
namespace Town.Client.Core;

/// <summary>Names of the world objects that taps and drops act on.</summary>
public static class ConstCollider
{
    /// <summary>
    /// Stall.PositionOfBarrier compares case-sensitively: "Barrier3" gives 3, "barrier3" gives 0.
    /// </summary>
    public const string Barrier1 = "Barrier1";
    public const string Barrier2 = "Barrier2";
    public const string Barrier3 = "Barrier3";
    public const string Barrier4 = "Barrier4";
    public const string Barrier5 = "Barrier5";
    public const string Barrier6 = "Barrier6";

    /// <summary>
    /// The number here is the position, but template paths count from 0: "GoodsCollider1" is made
    /// from "Barriers/GoodsCollider0".
    /// </summary>
    public const string GoodsCollider1 = "GoodsCollider1";
    public const string GoodsCollider2 = "GoodsCollider2";
    public const string GoodsCollider3 = "GoodsCollider3";
    public const string GoodsCollider4 = "GoodsCollider4";
    public const string GoodsCollider5 = "GoodsCollider5";
    public const string GoodsCollider6 = "GoodsCollider6";

    public const string FortuneTeller = "FortuneTeller";
    /// <summary>
    /// Here and below some values differ from the constant's name, so search for the text too.
    /// </summary>
    public const string ObjectCartOnMoto = "Cart";
    public const string ArrowGoToKP1 = "panelTownAnimation";
    public const string PanelCafeHome = "PanelCafeHome";
    public const string GaraVehicleCollider = "GaraVehicle";
    public const string VehicleFixerCollider = "VehicleSeller";
    public const string BuilderOnMarker = "BuilderOnMarker";
    public const string ShopClother = "ShopClother";
    public const string GrilSm = "GirlSieuMac";
    public const string SpeakerCafe = "SpeakerCafe";
    public const string GoToMarket = "gotomarket";
    public const string GoToLocation1 = "GotoLocation1";
    public const string GoToLocation2 = "GotoLocation2";
}
