namespace Town.Client.Core;

/// <summary>
/// Per-quarter lists of the town. Sorting orders quarters by name length, then by name, so that "KP10"
/// comes after "KP9"; a sort replaces the list object.
/// </summary>
public class TownData
{
    public List<SingleTown>? ListTown { get; set; }

    public List<SingleGoods>? ListGoods { get; set; }

    public void AddnewListTown() => ListTown = new List<SingleTown>();

    public void AddnewListGoods() => ListGoods = new List<SingleGoods>();

    public void SortListTownData()
    {
        if (ListTown is null) return;
        ListTown = ListTown.OrderBy(t => NameLength(t?.Quarter)).ThenBy(t => t?.Quarter ?? "", StringComparer.Ordinal).ToList();
    }

    public void SortListGoodsData()
    {
        if (ListGoods is null) return;
        ListGoods = ListGoods.OrderBy(g => NameLength(g?.Quarter)).ThenBy(g => g?.Quarter ?? "", StringComparer.Ordinal).ToList();
    }

    private static int NameLength(string? quarter) => quarter?.Length ?? 0;
}
