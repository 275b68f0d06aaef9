using System.Numerics;
using Town.Client.Core;

namespace Town.Client.GoodsTrade;

/// <summary>
/// What each goods kind looks like: the template and scale of its stall object and the template of its cart
/// entry. "VH10" has neither; the shop still offers it by code.
/// </summary>
public static class GoodsKinds
{
    /// <summary>Scale of a kind the table does not know.</summary>
    public const float UnknownScale = 0.4f;

    private static readonly Dictionary<string, (string Stall, float Scale, string Cart)> s_kinds = new(StringComparer.Ordinal)
    {
        ["VH01"] = ("Goods/Mango/Mango", 0.5f, "Goods/Mango/MangoCart"),
        ["VH02"] = ("Goods/Melon/Melon", 0.5f, "Goods/Melon/MelonCart"),
        ["VH03"] = ("Goods/Banana/Banana", 0.5f, "Goods/Banana/BananaCart"),
        ["VH04"] = ("Goods/Orange/Orange", 0.5f, "Goods/Orange/OrangeCart"),
        ["VH05"] = ("Goods/Book/Book", 0.5f, "Goods/Book/BookCart"),
        ["VH06"] = ("Goods/Strawberry/Strawberry", 0.5f, "Goods/Strawberry/StrawberryCard"),
        ["VH07"] = ("Goods/Sandals/Sandal", 0.4f, "Goods/Sandals/SandalCart"),
        ["VH08"] = ("Goods/Lemon/Lemon", 0.3f, "Goods/Lemon/LemonCart"),
        ["VH09"] = ("Goods/SoftDrink/SoftDrink", 0.35f, "Goods/SoftDrink/CardSoftDrink"),
        ["VH11"] = ("Goods/VH11/GingengWater", 0.35f, "Goods/VH11/CardGingsengWater"),
        ["VH12"] = ("Goods/VH12/Sari", 0.4f, "Goods/VH12/CartSari"),
        ["VH13"] = ("Goods/VH13/Corn", 0.5f, "Goods/VH13/CartCorn"),
        ["VH14"] = ("Goods/VH14/Guava", 0.7f, "Goods/VH14/CartGuava"),
        ["VH15"] = ("Goods/VH15/Coconut", 1.4f, "Goods/VH15/CartCoconut"),
        ["VH16"] = ("Goods/VH16/Nep", 1.5f, "Goods/VH16/CartNep"),
    };

    /// <summary>Every kind that has a stall object and a cart entry.</summary>
    public static IEnumerable<string> Known => s_kinds.Keys;

    /// <summary>The stall template's resource path, or empty text for a kind outside the table.</summary>
    public static string StallTemplate(string? kind) => kind is not null && s_kinds.TryGetValue(kind, out var k) ? k.Stall : "";

    public static Vector3 StallScale(string? kind)
    {
        var s = kind is not null && s_kinds.TryGetValue(kind, out var k) ? k.Scale : UnknownScale;
        return new Vector3(s, s, 1);
    }

    /// <summary>The cart entry template's resource path, or null for a kind outside the table.</summary>
    public static string? CartTemplate(string? kind) => kind is not null && s_kinds.TryGetValue(kind, out var k) ? k.Cart : null;

    /// <summary>The names of the shop's goods objects, "VH01" .. "VH16".</summary>
    public static readonly IReadOnlyList<string> ShopCodes =
        Enumerable.Range(1, 16).Select(n => "VH" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The shop's goods objects are named "VH01" .. "VH16".</summary>
    public static bool IsShopCode(string? name) =>
        name is { Length: 4 } && name.StartsWith("VH", StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
        && n is >= 1 and <= 16;
}
