namespace Town.Engine;

/// <summary>
/// Where one draw item stands: a level per sorting group around it (outermost first) and one for itself.
/// The first two levels are held here, deeper ones in the <see cref="DrawOrder"/>'s pool.
/// </summary>
internal struct DrawKey
{
    public SortLevel First;
    public SortLevel Second;

    /// <summary>How many levels the key has.</summary>
    public int Levels;

    /// <summary>The build that made the key; a place holding an older one is free.</summary>
    public int Build;

    /// <summary>Where the levels past the second start in the pool.</summary>
    public int Deep;

    /// <summary>The item: a renderer slot (0 or more) or the complement of a canvas item's index.</summary>
    public int Item;
}
