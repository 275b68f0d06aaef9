namespace Town.Engine;

/// <summary>
/// Where a drawable stands in the draw order: one entry per sorting group around it (outermost first) and
/// a last one for itself. Entries compare by order (higher in front), then depth (farther, higher z,
/// behind), then creation (later in front), then place inside a canvas.
/// </summary>
internal readonly record struct SortEntry(int Order, float Z, long Creation, int Sub) : IComparable<SortEntry>
{
    public int CompareTo(SortEntry o)
    {
        if (Order != o.Order) return Order.CompareTo(o.Order);
        if (Z != o.Z) return o.Z.CompareTo(Z);
        if (Creation != o.Creation) return Creation.CompareTo(o.Creation);
        return Sub.CompareTo(o.Sub);
    }
}
