using Town.Engine;

namespace Town.Client.Core;

/// <summary>
/// The one in-memory store of the game's state. It keeps the decoded records themselves, so features change
/// state by changing their fields. One store per game: the first created is the one <see cref="Instance"/>
/// gives, and it lives across scene switches. Main thread only.
/// </summary>
public class DataCenter
{
    private const int BarriersPerQuarter = 6;

    public DataCenter()
    {
        QuartersApi = new TownData();
        QuartersGameData = new TownData();
        QuartersGameData.AddnewListTown();
        QuartersGameData.AddnewListGoods();
        InitDataPOsitionQuarter();
        InitDataPositionCafe();
        Game.CurrentOrNull?.Instances.Register(this);
    }

    /// <summary>The store of the current game, created on first use.</summary>
    public static DataCenter Instance
    {
        get
        {
            var instances = Game.Current.Instances;
            return instances.Get<DataCenter>() ?? instances.Register(new DataCenter());
        }
    }

    public UserResponse? UserResponse { get; set; }

    /// <summary>The town as the server sent it.</summary>
    public TownData QuartersApi { get; set; }

    /// <summary>The quarters the player may enter, and all goods on stalls.</summary>
    public TownData QuartersGameData { get; set; }

    public List<PositionQuarter> PositionQuarters { get; private set; } = new();

    public List<PositionCafe> PositionCafe { get; private set; } = new();

    public List<SingleTown>? BaseBarriers { get; set; }

    public UserInfo? UserInfo { get; set; }

    /// <summary>Index of the cafe room last entered (room number − 1).</summary>
    public int RoomNameCafe { get; set; }

    public List<BaseGoods>? BaseGoodsMarketLv1 { get; set; }

    public List<StorageCartItem>? CartItems { get; set; }

    public List<Clother>? ItemInventories { get; set; }

    public SlotUserinventoty? Userinventoty { get; set; }

    public List<Clother>? BaseClothers { get; set; }

    public List<ShopClother>? ShopClothers { get; set; }

    public GameLevelInfor? GameLevelInfor { get; set; }

    public List<HomeBaseLevel>? HomeBaseLevels { get; set; }

    public List<CarHouseBaseLevel>? CarHouseBaseLevels { get; set; }

    public List<QuarterBaseLevel>? QuarterBaseLevels { get; set; }

    public List<Vehicles>? BaseVehicles { get; set; }

    public List<VehicleGara>? VehicleGara { get; set; }

    public string? VehicleInUseID { get; set; }

    public Config? DataConfig { get; set; }

    public int CountInventory { get; set; }

    /// <summary>
    /// Set by the main screen: shows the quarter buttons again after a plot opened. Cleared by its owner
    /// when it goes away, since the store outlives the game scene.
    /// </summary>
    public Action? ShowButtonQuarterPanelWhenPlanOpen { get; set; }

    /// <summary>Set by the quarter controller: removes the objects of open barriers after a plot opened.</summary>
    public Action? DestroyBarrier { get; set; }

    public void InitDataPOsitionQuarter()
    {
        PositionQuarters = Quarter.All.Select(q => new PositionQuarter(q.Origin.X, q.Origin.Y)).ToList();
    }

    public void InitDataPositionCafe()
    {
        PositionCafe = new List<PositionCafe>
        {
            new(-21.9f, -20.8f), new(-24.65f, -20.8f), new(-25.9f, -22f), new(-29f, -22f),
            new(-31.1f, -22f), new(-34f, -22f), new(-35.3f, -21.1f), new(-38f, -21.1f),
            new(-38f, -23.2f), new(-35.7f, -23.2f), new(-33.5f, -23.2f), new(-31.4f, -23.2f),
            new(-29.3f, -23.2f), new(-27.2f, -23.2f), new(-25f, -23.2f), new(-22.9f, -23.2f),
        };
    }

    /// <summary>The built-in first quarter: six open barriers that cost nothing.</summary>
    public SingleTown SetupObjectDefaultQuarter()
    {
        var barriers = new List<Barrier>(BarriersPerQuarter);
        for (var p = 1; p <= BarriersPerQuarter; p++)
            barriers.Add(new Barrier { IsOpened = true, Price = 0, Position = p, Level = 0 });
        return new SingleTown { Quarter = Utils.KP1, Barriers = barriers };
    }

    /// <summary>
    /// The player may enter "KP1", every fully open quarter, and the first quarter that still has a locked
    /// barrier. Entries are shared with <see cref="QuartersApi"/>, not copied.
    /// </summary>
    public void InitDataGameBarriersQuarter()
    {
        var reachable = QuartersGameData.ListTown ??= new List<SingleTown>();
        reachable.Clear();
        reachable.Add(SetupObjectDefaultQuarter());
        foreach (var town in QuartersApi.ListTown ?? Enumerable.Empty<SingleTown>())
        {
            // An entry the server left empty cannot be shown; the town ends before it.
            if (town is null) break;
            reachable.Add(town);
            if (LockedCount(town) > 0) break;
        }
    }

    /// <summary>
    /// Marks the plot of <paramref name="openPlan"/> opened and rebuilds the reachable quarters; an unknown
    /// quarter or a position outside 1 to 6 changes nothing. Returns whether a plot was marked.
    /// </summary>
    public bool ChangeDataListTownWhenPlanOpen(OpenPlan? openPlan)
    {
        if (openPlan is null || openPlan.position < 1 || openPlan.position > BarriersPerQuarter) return false;
        var town = QuartersApi.ListTown?.FirstOrDefault(t => t is not null && t.Quarter == openPlan.curquarter);
        var barriers = town?.Barriers;
        if (barriers is null || openPlan.position > barriers.Count) return false;
        var barrier = barriers[openPlan.position - 1];
        if (barrier is null) return false;

        barrier.IsOpened = true;
        InitDataGameBarriersQuarter();
        ShowButtonQuarterPanelWhenPlanOpen?.Invoke();
        DestroyBarrier?.Invoke();
        return true;
    }

    /// <summary>Rebuilds the goods on stalls from the server's lists, sorted by quarter.</summary>
    public void InitDataGameGoodsQuarter()
    {
        var goods = QuartersGameData.ListGoods ??= new List<SingleGoods>();
        goods.Clear();
        foreach (var single in QuartersApi.ListGoods ?? Enumerable.Empty<SingleGoods>())
            if (single is not null) goods.Add(single);
        QuartersGameData.SortListGoodsData();
    }

    /// <summary>Removes the first cart item with this generated id; returns whether one was there.</summary>
    public bool DeleteItemWithName(string? idGenerate)
    {
        if (CartItems is null) return false;
        var index = CartItems.FindIndex(i => i is not null && i.IdGenerate == idGenerate);
        if (index < 0) return false;
        CartItems.RemoveAt(index);
        return true;
    }

    // A barrier the list does not have counts as locked: a quarter is open only when all six are known open.
    private static int LockedCount(SingleTown town)
    {
        var locked = 0;
        for (var i = 0; i < BarriersPerQuarter; i++)
        {
            var barrier = town.Barriers is not null && i < town.Barriers.Count ? town.Barriers[i] : null;
            if (barrier is null || !barrier.IsOpened) locked++;
        }
        return locked;
    }
}
