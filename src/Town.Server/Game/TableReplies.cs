/*
 * Builds the reply tables a client loads, combining the balance held by the instance with rows
 * read through the caller's connection and transaction. The caller also supplies the player record
 * and the clock value, so tables built with the same arguments agree with each other. Market, user
 * info and config need no database read, while the ranking and the cart are static because they
 * need no balance. Conversion of single rows is mostly left to WireBuilders.
 */
using System.Data.Common;
using Town.Server.Balance;
using Town.Server.Game.Commands;
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game;

/// <summary>The nine tables of the loading sequence, read from one consistent state of the database.</summary>
internal sealed class TableReplies
{
    private readonly GameBalance _balance;

    public TableReplies(GameBalance balance) => _balance = balance;

    /// <summary>
    /// The same layout is built twice: Data holds the player's stored state, BaseBarriers the form
    /// with everything closed. A barrier without a stored row counts as closed, since the lookup
    /// then yields false.
    /// </summary>
    public LoadingBarriers Barriers(DbConnection c, DbTransaction tx, PlayerRecord p)
    {
        var open = BarrierRows.Load(c, tx, p.Id);
        return new LoadingBarriers
        {
            Data = new DataBarriers { UID = p.Id, Barriers = Towns(q => open.GetValueOrDefault(q)) },
            BaseBarriers = Towns(_ => false),
        };
    }

    /// <summary>
    /// Positions count from 1 but the price and level lists from 0, so position 6 reads index 5. A
    /// quarter in the balance with fewer than six prices or levels would make this throw.
    /// </summary>
    private List<SingleTown> Towns(Func<(string, int), bool> isOpen) =>
        _balance.Barriers.Select(q => new SingleTown
        {
            Quarter = q.Quarter,
            Barriers = Enumerable.Range(1, Quarters.Positions).Select(pos => new Wire.Barrier
            {
                IsOpened = isOpen((q.Quarter, pos)),
                Price = q.Prices[pos - 1],
                Position = pos,
                Level = q.Levels[pos - 1],
            }).ToList(),
        }).ToList();

    public LoadingGoods Goods(DbConnection c, DbTransaction tx, PlayerRecord p, DateTimeOffset now)
    {
        var lots = StallRows.Load(c, tx, p.Id);
        // All ten quarters are listed, KP1 to KP10, and one without lots gets an empty list rather
        // than being left out. A lot whose quarter is not one of these keys does not appear.
        return new LoadingGoods
        {
            Data = new DataGoods
            {
                UID = p.Id,
                Goodlist = Enumerable.Range(1, Quarters.Count).Select(n => new SingleGoods
                {
                    Quarter = Quarters.Key(n),
                    Goods = lots.Where(l => l.Quarter == Quarters.Key(n)).OrderBy(l => l.Position)
                        .Select(l => WireBuilders.Lot(_balance, l, now)).ToList(),
                }).ToList(),
            },
        };
    }

    public UserInfoResponse UserInfo(PlayerRecord p) => new() { Data = WireBuilders.User(p, _balance) };

    /// <summary>
    /// Offers come from the balance alone and are the same for each player; one clock value stamps
    /// them all.
    /// </summary>
    public BaseGoodsResponse Market(DateTimeOffset now) =>
        new() { Data = _balance.Goods.Select(g => WireBuilders.MarketOffer(_balance, g, now)).ToList() };

    public InventoryResponse Inventory(DbConnection c, DbTransaction tx, PlayerRecord p)
    {
        var owned = WardrobeRows.Load(c, tx, p.Id);
        // Gives null both for an empty slot, recognised by the null Code, and for a worn piece
        // whose code the balance no longer knows.
        Clother? Worn(string slot)
        {
            var piece = owned.FirstOrDefault(o => o.WornSlot == slot);
            var item = piece.Code is null ? null : _balance.ClothingOf(piece.Code);
            return item is null ? null : WireBuilders.Clothing(item, piece.Idg);
        }
        // Item holds only pieces that are not worn; worn ones appear under Slot. Owned pieces with
        // a code unknown to the balance are dropped. The baseclother entries describe models, not
        // owned pieces, so their IDG is empty.
        return new InventoryResponse
        {
            inventory = new NetInventory
            {
                UID = p.Id,
                Item = owned.Where(o => o.WornSlot is null)
                    .Select(o => (o.Idg, Item: _balance.ClothingOf(o.Code)))
                    .Where(o => o.Item != null)
                    .Select(o => WireBuilders.Clothing(o.Item!, o.Idg)).ToList(),
                Slot = new SlotUserinventoty { Shirt = Worn("Shirt"), Pants = Worn("Pants") },
            },
            baseclother = _balance.Clothes.Select(c => WireBuilders.Clothing(c, "")).ToList(),
            shop = _balance.Clothes.Select(c => new ShopClother { id = c.Code, price = c.Price, levelu = c.Level }).ToList(),
        };
    }

    public GameLevelResponse GameLevel(DbConnection c, DbTransaction tx, PlayerRecord p, DateTimeOffset now)
    {
        // One stamp serves every CurrentTime below, so the sections of a reply never disagree
        // about the moment.
        var stamp = Stamp.Wire(now);
        // Keyed by track, so the store must hold at most one running upgrade per track and player;
        // a second row would make ToDictionary throw.
        var running = UpgradeRows.Load(c, tx, p.Id).ToDictionary(u => u.Track, StringComparer.Ordinal);
        var quarterLevels = QuarterLevelRows.Load(c, tx, p.Id);
        // An empty string means that no upgrade is running on the track.
        string Since(string track) => running.TryGetValue(track, out var u) ? Stamp.Wire(u.StartedAt) : "";
        // Quarters share a single track, and the row's Target tells which one is rising. With
        // Target "KP3", KPCurrent is "KP3" and only the KP3 entry below gets a TimeAdded. A
        // quarter without a stored level counts as level 1.
        var quarter = running.GetValueOrDefault(UpgradeTrack.Quarter.Name);
        return new GameLevelResponse
        {
            Data = new GameLevelInfor
            {
                Home = new HomeLevel
                {
                    IsUplevel = running.ContainsKey(UpgradeTrack.Home.Name),
                    Level = p.HomeLevel,
                    TimeAdded = Since(UpgradeTrack.Home.Name),
                    CurrentTime = stamp,
                },
                CarHouse = new CarHouseLevel
                {
                    IsUplevel = running.ContainsKey(UpgradeTrack.CarHouse.Name),
                    Level = p.CarHouseLevel,
                    Numb = _balance.File.CarHouse.Capacity(p.CarHouseLevel),
                    TimeAdded = Since(UpgradeTrack.CarHouse.Name),
                    CurrentTime = stamp,
                },
                Quarter = new UpQuarterInfor { IsUplevel = quarter is not null, KPCurrent = quarter?.Target ?? "", CurrentTime = stamp },
                Quarters = Enumerable.Range(1, Quarters.Count).Select(n => Quarters.Key(n)).Select(key => new QuarterLevel
                {
                    Level = quarterLevels.GetValueOrDefault(key, 1),
                    TimeAdded = quarter?.Target == key ? Stamp.Wire(quarter.StartedAt) : "",
                    KP = key,
                }).ToList(),
            },
        };
    }

    public GameBaseLeveResponse BaseLevels(DbConnection c, DbTransaction tx, PlayerRecord p)
    {
        // Level numbers repeat between the three step lists, so a prefix keeps their IDs apart:
        // level 2 becomes H2, Q2 and C2. VehiclesGara is the player's own part; the other lists
        // are the same for everyone.
        return new GameBaseLeveResponse
        {
            Home = _balance.File.Home.Select(s => WireBuilders.Step(_balance, "H", s)).ToList(),
            Quarter = _balance.File.QuarterLevels.Select(s => WireBuilders.Step(_balance, "Q", s)).ToList(),
            CarHouse = _balance.File.CarHouse.Steps.Select(s => WireBuilders.Step(_balance, "C", s)).ToList(),
            Vehicles = _balance.File.Vehicles.Select(v => new Vehicles { ID = v.Id, Name = v.Name, Price = v.Price, Levelu = v.Level }).ToList(),
            VehiclesGara = VehicleRows.Load(c, tx, p.Id).Select(v => WireBuilders.Vehicle(_balance, v)).ToList(),
        };
    }

    /// <summary>
    /// Only SpinGame follows the balance; the other switches are fixed to true.
    /// </summary>
    public DataConfig Config() => new()
    {
        Data = new Config
        {
            Tet = true, Donate = true, Ads = true, UpdateHome = true, UpdateGara = true, UpQuarter = true,
            SpinGame = _balance.File.SpinWheel.Enabled,
        },
    };

    /// <summary>How many players each ranking lists.</summary>
    public const int RankedPlayers = 20;

    /// <summary>The named players with the highest level (then experience) and with the most gold; ties go to the older id.</summary>
    public static RankedReply Ranked(DbConnection c, DbTransaction tx)
    {
        // A sort order cannot be bound as a parameter, so it is concatenated, while the row count
        // is bound. The closing id settles ties, so equal players around place 20 are cut the same
        // way on each call.
        List<RankedPlayer> Top(string order) => c.Query(tx,
            "SELECT nickname, level, gold FROM players WHERE named = 1 AND nickname <> '' ORDER BY " + order + ", id LIMIT @n",
            r => new RankedPlayer { NickName = r.GetString(0), Level = r.GetInt32(1), Gold = r.GetInt64(2) }, ("@n", RankedPlayers));
        // The two orders are this program's own constants, never input.
        return new RankedReply { DataLevel = Top("level DESC, experience DESC"), DataGold = Top("gold DESC") };
    }

    /// <summary>
    /// IDGoods carries the goods' kind and IdGenerate the cart row's own id, so two units of one
    /// kind share the first value.
    /// </summary>
    public static StorageCart Cart(DbConnection c, DbTransaction tx, PlayerRecord p) => new()
    {
        kind = "",
        data = CartRows.Load(c, tx, p.Id).Select(i => new StorageCartItem { IDGoods = i.Kind, IdGenerate = i.Id }).ToList(),
    };
}
