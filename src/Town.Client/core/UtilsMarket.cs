/*
 * String keys for goods containers, goods kinds and vehicle models, with the kinds and the models
 * also gathered into read-only lists. The lists are written out by hand and built once, so a new
 * VH or V constant stays out of them until it is added there too.
 */
namespace Town.Client.Core;

/// <summary>Goods containers of the quarters, goods kinds and vehicle models.</summary>
public static class UtilsMarket
{
    /// <summary>
    /// The first container carries no number: "Goods" + 1 gives "Goods1", which matches none of
    /// these, while 2 to 10 do follow that pattern.
    /// </summary>
    public const string Goods = "Goods";
    public const string Goods2 = "Goods2";
    public const string Goods3 = "Goods3";
    public const string Goods4 = "Goods4";
    public const string Goods5 = "Goods5";
    public const string Goods6 = "Goods6";
    public const string Goods7 = "Goods7";
    public const string Goods8 = "Goods8";
    public const string Goods9 = "Goods9";
    /// <summary>
    /// In ordinal order "Goods10" comes before "Goods2".
    /// </summary>
    public const string Goods10 = "Goods10";

    /// <summary>
    /// Two digits with a leading zero, so ordinal order equals numeric order: "VH09" precedes
    /// "VH10".
    /// </summary>
    public const string VH01 = "VH01";
    public const string VH02 = "VH02";
    public const string VH03 = "VH03";
    public const string VH04 = "VH04";
    public const string VH05 = "VH05";
    public const string VH06 = "VH06";
    public const string VH07 = "VH07";
    public const string VH08 = "VH08";
    public const string VH09 = "VH09";
    public const string VH10 = "VH10";
    public const string VH11 = "VH11";
    public const string VH12 = "VH12";
    public const string VH13 = "VH13";
    public const string VH14 = "VH14";
    public const string VH15 = "VH15";
    public const string VH16 = "VH16";

    /// <summary>Every goods kind (<see cref="KindGoods.Kind"/>).</summary>
    public static IReadOnlyList<string> GoodsKinds { get; } = [VH01, VH02, VH03, VH04, VH05, VH06, VH07, VH08, VH09, VH10, VH11, VH12, VH13, VH14, VH15, VH16];

    /// <summary>
    /// No leading zero here, and goods kinds start with "V" as well, so a prefix test on "V" alone
    /// cannot tell the two apart.
    /// </summary>
    public const string V1 = "V1";
    public const string V2 = "V2";
    public const string V3 = "V3";
    public const string V4 = "V4";
    public const string V5 = "V5";
    public const string V6 = "V6";
    public const string V7 = "V7";

    /// <summary>Every vehicle model (<see cref="Vehicles.ID"/>).</summary>
    public static IReadOnlyList<string> VehicleModels { get; } = [V1, V2, V3, V4, V5, V6, V7];
}
