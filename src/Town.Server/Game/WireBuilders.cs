/*
 * Maps single stored rows and balance entries to wire records, without touching the database or
 * keeping state. Values fixed when something was bought or placed come from the stored row, while
 * names and levels are looked up in the balance. Where a stored code may be missing from the
 * balance, a fallback keeps the record usable instead of failing. Callers pass the clock value in,
 * so records of one reply share it.
 */
using Town.Server.Balance;
using Town.Server.Storage;
using Town.Server.Wire;

namespace Town.Server.Game;

/// <summary>Turns stored state and balance rows into the records the client reads.</summary>
internal static class WireBuilders
{
    /// <summary>An owned vehicle; its price is the one paid, its name and level the model's.</summary>
    public static VehicleGara Vehicle(GameBalance balance, OwnedVehicle v)
    {
        var model = balance.VehicleOf(v.Model);
        // A model missing from the balance is still listed, with its code as name and level 0.
        return new VehicleGara
        {
            ID = v.Model,
            IDG = v.Idg,
            Name = model?.Name ?? v.Model,
            Price = v.Price,
            Levelu = model?.Level ?? 0,
            InUse = v.InUse,
        };
    }

    public static KindGoods Kind(GoodsKind kind) => new()
    {
        NameGoods = kind.Name,
        Kind = kind.Kind,
        Experience = kind.Experience,
        Level = kind.Level,
    };

    /// <summary>A market offer; its ID is its kind code, because the cart names bought goods by it.</summary>
    public static BaseGoods MarketOffer(GameBalance balance, GoodsKind kind, DateTimeOffset now) => new()
    {
        ID = kind.Kind,
        Price = kind.Price,
        Income = kind.Income,
        TotalTimeOfGoods = balance.SellingMinutes(kind),
        RestTimeOfGoods = balance.SellingMinutes(kind),
        Kind = Kind(kind),
        Position = 0,
        CurrentTime = Stamp.Wire(now),
        TimeGoodsAdded = Stamp.Wire(now),
        IsHarvest = false,
    };

    public static BaseGoods Lot(GameBalance balance, StallLot lot, DateTimeOffset now)
    {
        var kind = balance.GoodsOf(lot.Kind);
        // Fractions of a minute are kept: a lot ready in 90 seconds gives 1.5, and one that was
        // ready 30 seconds ago gives 0 rather than -0.5.
        var rest = Math.Max(0, (lot.ReadyAt - now).TotalMinutes);
        // Price, income, minutes and experience are the lot's own, so a later change of the
        // balance does not alter goods already on a stall. IsHarvest turns true at the very moment
        // ReadyAt is reached, when the rest is 0.
        return new BaseGoods
        {
            ID = lot.LotId,
            Price = lot.Price,
            Income = lot.Income,
            TotalTimeOfGoods = lot.Minutes,
            RestTimeOfGoods = rest,
            Kind = new KindGoods
            {
                NameGoods = kind?.Name ?? lot.Kind,
                Kind = lot.Kind,
                Experience = lot.Experience,
                Level = kind?.Level ?? 0,
            },
            Position = lot.Position,
            CurrentTime = Stamp.Wire(now),
            TimeGoodsAdded = Stamp.Wire(lot.AddedAt),
            IsHarvest = now >= lot.ReadyAt,
        };
    }

    /// <summary>
    /// The caller decides what idg means: the id of an owned piece, or an empty string for a
    /// catalogue entry.
    /// </summary>
    public static Clother Clothing(ClothingItem item, string idg) => new()
    {
        IDG = idg,
        Name = item.Name,
        Price = item.Price,
        ID = item.Code,
        Ty = item.Type,
        Power = item.Power,
        Smart = item.Smart,
        Beati = item.Beauty,
        Dura = item.Durability,
    };

    /// <summary>
    /// NextExperience and NumberVehicle are not stored with the player but derived from the
    /// balance, by player level and car house level, so they follow balance changes at once.
    /// </summary>
    public static UserInfo User(PlayerRecord p, GameBalance balance) => new()
    {
        UID = p.Id,
        Level = p.Level,
        Experience = p.Experience,
        NextExperience = balance.NextExperience(p.Level),
        Gold = p.Gold,
        RedDolla = p.RedDolla,
        NickName = p.NickName,
        Sex = p.Sex,
        StorageCart = p.StorageCart,
        Inventory = p.Inventory,
        NumberVehicle = balance.File.CarHouse.Capacity(p.CarHouseLevel),
    };

    /// <summary>
    /// Level is the step's own number and Levelu its PlayerLevel; prefix "H" with level 3 gives the
    /// ID "H3".
    /// </summary>
    public static BaseLevelRow Step(GameBalance balance, string prefix, LevelStep step) => new()
    {
        ID = prefix + step.Level,
        Level = step.Level,
        Levelu = step.PlayerLevel,
        Time = balance.StepMinutes(step),
        Price = step.Price,
    };
}
