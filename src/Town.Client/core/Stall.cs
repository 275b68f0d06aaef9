namespace Town.Client.Core;

/// <summary>
/// One of a quarter's six stall positions: its quarter, its position 1 .. 6 and index 0 .. 5, and the names
/// of the objects that stand on it: the barrier of its locked plot, the drop target that takes goods from
/// the cart, and the template that drop target is made from. Odd positions are the back row of the street.
/// </summary>
public sealed class Stall
{
    internal static readonly (int Position, string Barrier, string DropTarget, string DropTargetTemplate)[] Table =
    [
        (1, ConstCollider.Barrier1, ConstCollider.GoodsCollider1, "Barriers/GoodsCollider0"),
        (2, ConstCollider.Barrier2, ConstCollider.GoodsCollider2, "Barriers/GoodsCollider1"),
        (3, ConstCollider.Barrier3, ConstCollider.GoodsCollider3, "Barriers/GoodsCollider2"),
        (4, ConstCollider.Barrier4, ConstCollider.GoodsCollider4, "Barriers/GoodsCollider3"),
        (5, ConstCollider.Barrier5, ConstCollider.GoodsCollider5, "Barriers/GoodsCollider4"),
        (6, ConstCollider.Barrier6, ConstCollider.GoodsCollider6, "Barriers/GoodsCollider5"),
    ];

    internal Stall(Quarter quarter, (int Position, string Barrier, string DropTarget, string DropTargetTemplate) row)
    {
        Quarter = quarter;
        Position = row.Position;
        BarrierName = row.Barrier;
        DropTargetName = row.DropTarget;
        DropTargetTemplate = row.DropTargetTemplate;
    }

    public Quarter Quarter { get; }

    /// <summary>The key of the stall's quarter.</summary>
    public string Key => Quarter.Key;

    /// <summary>1 .. 6, the number the commands and the goods records carry.</summary>
    public int Position { get; }

    /// <summary>0 .. 5: the stall template and marking slot of this position.</summary>
    public int Index => Position - 1;

    /// <summary>"Barrier1" .. "Barrier6".</summary>
    public string BarrierName { get; }

    /// <summary>"GoodsCollider1" .. "GoodsCollider6".</summary>
    public string DropTargetName { get; }

    /// <summary>"Barriers/GoodsCollider0" .. "Barriers/GoodsCollider5".</summary>
    public string DropTargetTemplate { get; }

    /// <summary>Positions 1, 3 and 5 stand at the back of the street, 2, 4 and 6 at the front.</summary>
    public bool IsBackRow => Position % 2 == 1;

    /// <summary>The position whose barrier has this name, or 0 for any other name.</summary>
    public static int PositionOfBarrier(string? name) => PositionWhere(name, static r => r.Barrier);

    /// <summary>The position whose drop target has this name, or 0 for any other name.</summary>
    public static int PositionOfDropTarget(string? name) => PositionWhere(name, static r => r.DropTarget);

    public override string ToString() => Key + "/" + Position;

    private static int PositionWhere(string? name, Func<(int Position, string Barrier, string DropTarget, string DropTargetTemplate), string> nameOf)
    {
        if (name is null) return 0;
        foreach (var row in Table)
            if (nameOf(row) == name) return row.Position;
        return 0;
    }
}
