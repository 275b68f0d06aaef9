using Town.Client.Core;

namespace Town.Client.GoodsTrade;

/// <summary>The goods of each quarter's stalls as the store keeps them: entry n − 1 of the game's goods lists is quarter n.</summary>
public static class StallGoodsStore
{
    /// <summary>The goods list of the quarter at <paramref name="listIndex"/>, created when its entry has none; null without an entry.</summary>
    public static List<BaseGoods>? GoodsAt(DataCenter store, int listIndex)
    {
        var lists = store.QuartersGameData.ListGoods;
        if (lists is null || listIndex < 0 || listIndex >= lists.Count || lists[listIndex] is null) return null;
        return lists[listIndex].Goods ??= new List<BaseGoods>();
    }

    /// <summary>The entry of the quarter with this key (not by index: the lists are the server's).</summary>
    public static SingleGoods? EntryOf(DataCenter store, string? quarter) =>
        store.QuartersGameData.ListGoods?.FirstOrDefault(g => g is not null && g.Quarter == quarter);

    /// <summary>The goods with this id in the quarter with this key, or null.</summary>
    public static BaseGoods? Find(DataCenter store, string? quarter, string? id) =>
        EntryOf(store, quarter)?.Goods?.FirstOrDefault(g => g is not null && g.ID == id);

    /// <summary>Appends a confirmed placement to the quarter's list; returns whether there was a list to append to.</summary>
    public static bool Append(DataCenter store, int listIndex, BaseGoods goods)
    {
        var list = GoodsAt(store, listIndex);
        if (list is null) return false;
        list.Add(goods);
        return true;
    }

    /// <summary>Removes the first goods with this id from the quarter's list; returns whether one was there.</summary>
    public static bool Remove(DataCenter store, int listIndex, string? id)
    {
        var list = GoodsAt(store, listIndex);
        var i = list?.FindIndex(g => g is not null && g.ID == id) ?? -1;
        if (i < 0) return false;
        list!.RemoveAt(i);
        return true;
    }
}
