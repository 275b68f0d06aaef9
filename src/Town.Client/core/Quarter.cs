using System.Numerics;

namespace Town.Client.Core;

/// <summary>
/// One of the ten quarters: its key, its number and its index in every per-quarter list, where its centre
/// stands, the row of the town it lies in, the names of its goods parent and barrier parent, and its six
/// stalls. The table below is the only place these are written; code looks a quarter up by key or index.
/// </summary>
public sealed class Quarter
{
    public const int StallCount = 6;

    private static readonly Quarter[] s_all =
    [
        new(Utils.KP1, 1, new Vector2(0, 0), 0, UtilsMarket.Goods, null),
        new(Utils.KP2, 2, new Vector2(30, 0), 0, UtilsMarket.Goods2, "BarrierParent2"),
        new(Utils.KP3, 3, new Vector2(60, 0), 0, UtilsMarket.Goods3, "BarrierParent3"),
        new(Utils.KP4, 4, new Vector2(90, 0), 0, UtilsMarket.Goods4, "BarrierParent4"),
        new(Utils.KP5, 5, new Vector2(120, 0), 0, UtilsMarket.Goods5, "BarrierParent5"),
        new(Utils.KP6, 6, new Vector2(0, -20), 1, UtilsMarket.Goods6, "BarrierParent6"),
        new(Utils.KP7, 7, new Vector2(30, -20), 1, UtilsMarket.Goods7, "BarrierParent7"),
        new(Utils.KP8, 8, new Vector2(60, -20), 1, UtilsMarket.Goods8, "BarrierParent8"),
        new(Utils.KP9, 9, new Vector2(90, -20), 1, UtilsMarket.Goods9, "BarrierParent9"),
        new(Utils.KP10, 10, new Vector2(120, -20), 1, UtilsMarket.Goods10, "BarrierParent10"),
    ];

    private static readonly Dictionary<string, Quarter> s_byKey = s_all.ToDictionary(q => q.Key, StringComparer.Ordinal);

    private Quarter(string key, int number, Vector2 origin, int row, string goodsParent, string? barrierParent)
    {
        Key = key;
        Number = number;
        Origin = origin;
        Row = row;
        GoodsParent = goodsParent;
        BarrierParent = barrierParent;
        Stalls = Stall.Table.Select(row => new Stall(this, row)).ToArray();
    }

    /// <summary>The ten quarters in town order, "KP1" to "KP10"; entry i has index i.</summary>
    public static IReadOnlyList<Quarter> All => s_all;

    /// <summary>"KP1" .. "KP10".</summary>
    public string Key { get; }

    /// <summary>1 .. 10.</summary>
    public int Number { get; }

    /// <summary>0 .. 9: where the quarter's entry stands in every per-quarter list.</summary>
    public int Index => Number - 1;

    /// <summary>The world centre of the quarter.</summary>
    public Vector2 Origin { get; }

    /// <summary>0 for the first row of the town ("KP1" .. "KP5"), 1 for the second.</summary>
    public int Row { get; }

    /// <summary>The object the quarter's goods objects stand under: "Goods" for the first quarter, "Goods2" .. "Goods10" after.</summary>
    public string GoodsParent { get; }

    /// <summary>The object the quarter's barrier objects stand under; the first quarter has no barriers and none.</summary>
    public string? BarrierParent { get; }

    /// <summary>The six stalls, stall p at entry p − 1.</summary>
    public IReadOnlyList<Stall> Stalls { get; }

    /// <summary>The quarter with this key (case-sensitive), or null for any other place or name.</summary>
    public static Quarter? Of(string? key) => key is not null && s_byKey.TryGetValue(key, out var q) ? q : null;

    /// <summary>The quarter at list index <paramref name="index"/>, or null outside 0 .. 9.</summary>
    public static Quarter? At(int index) => index >= 0 && index < s_all.Length ? s_all[index] : null;

    /// <summary>Stall <paramref name="position"/> (1 .. 6) of this quarter, or null outside.</summary>
    public Stall? StallAt(int position) => position is >= 1 and <= StallCount ? Stalls[position - 1] : null;

    public override string ToString() => Key;
}
