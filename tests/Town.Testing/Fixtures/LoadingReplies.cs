/*
 * Builds the JSON bodies with which a scripted server plays the game's login and loading, so that
 * a test can begin with a working set and spoil one reply. The table paths and their order come
 * from the client's own LoadingSteps, so the two cannot drift apart. Each Body method shapes an
 * anonymous object and passes it to Json, and All pairs the bodies with their paths. The bodies
 * share ids, such as the player's, and an id changed in one must be changed in the others.
 */
using System.Text.Json;
using Town.Client.Net;

namespace Town.Testing.Fixtures;

/// <summary>
/// Valid replies for the login and the nine loading tables, small but complete, for a scripted server
/// that then breaks one of them. The player is "p1" with login token "tok-1".
/// </summary>
public static class LoadingReplies
{
    public const string PlayerId = "p1";
    public const string LoginToken = "tok-1";

    /// <summary>
    /// Written out by hand, unlike the table paths below, which are read from LoadingSteps; a
    /// change of the login path has to be repeated here.
    /// </summary>
    public const string Login = "/api/LoginAndRegister/login";
    // The tables' paths, as the client's loading table gives them.
    public static readonly string Barriers = LoadingSteps.Barriers.Path;
    public static readonly string Goods = LoadingSteps.Goods.Path;
    public static readonly string UserInfo = LoadingSteps.UserInfo.Path;
    public static readonly string MarketGoods = LoadingSteps.MarketGoods.Path;
    public static readonly string Inventory = LoadingSteps.Inventory.Path;
    public static readonly string GameLevel = LoadingSteps.GameLevel.Path;
    public static readonly string BaseGameLevel = LoadingSteps.BaseGameLevel.Path;
    public static readonly string Config = LoadingSteps.Config.Path;
    public static readonly string Cart = LoadingSteps.Cart.Path;

    /// <summary>The nine table paths in the order the client must ask for them.</summary>
    public static readonly IReadOnlyList<string> TableOrder = LoadingSteps.All.Select(s => s.Path).ToArray();

    /// <summary>
    /// The version and isRequire flag are left to the caller, so a test can choose what the login
    /// tells the client about versions.
    /// </summary>
    public static string LoginBody(string version, bool isRequire) => Json(new
    {
        Data = new { id = PlayerId, subId = "", token = LoginToken, isFirstCreateCharacter = false, version, isRequire },
    });

    /// <summary>
    /// Numbering starts at KP2, so the default of 3 yields KP2, KP3 and KP4 with six barriers each.
    /// Prices and levels follow from quarter and position: KP3 at position 4 costs 100 * 3 * 4 =
    /// 1200 and has level 3 + 4 = 7. Zero quarters gives the same body as EmptyBarriersBody; a
    /// negative count throws.
    /// </summary>
    public static string BarriersBody(int quarters = 3)
    {
        // KP2 fully open, the rest locked: three quarters enterable (KP1, KP2, KP3).
        var towns = Enumerable.Range(2, quarters).Select(q => new
        {
            Quarter = "KP" + q,
            Barriers = Enumerable.Range(1, 6).Select(p => new { IsOpened = q == 2, Price = 100.0 * q * p, Position = p, Level = q + p }).ToArray(),
        }).ToArray();
        // The same array serves as the player's barriers and as the base list, so the two agree in
        // every field, IsOpened included.
        return Json(new { Data = new { UID = PlayerId, Barriers = towns }, BaseBarriers = towns });
    }

    /// <summary>
    /// Well-formed, with both lists present but empty, for a client that must cope with having no
    /// barriers rather than with broken JSON.
    /// </summary>
    public static string EmptyBarriersBody() => Json(new { Data = new { UID = PlayerId, Barriers = Array.Empty<object>() }, BaseBarriers = Array.Empty<object>() });

    /// <summary>
    /// KP10 stands first, which is neither numeric nor alphabetical order, so a quarter has to be
    /// found by its name and not by its position.
    /// </summary>
    public static string GoodsBody() => Json(new
    {
        Data = new
        {
            UID = PlayerId,
            Goodlist = new[] { "KP10", "KP1", "KP2" }.Select(q => new { Quarter = q, Goods = Array.Empty<object>() }).ToArray(),
        },
    });

    public static string UserInfoBody() => Json(new
    {
        Data = new
        {
            UID = PlayerId, Level = 3, Experience = 12.5, NextExperience = 100.0, Gold = 1500.0, RedDolla = 2,
            NickName = "4100", Sex = false, StorageCart = 0, Inventory = 20, NumberVehicle = 2,
        },
    });

    public static string MarketGoodsBody() => Json(new
    {
        Data = new[]
        {
            new
            {
                // "VH01" is also the goods id in CartBody, so the cart's one entry refers to goods
                // that exist here.
                ID = "VH01", Price = 50.0, Income = 80.0, TotalTimeOfGoods = 5.0, RestTimeOfGoods = 0.0,
                Kind = new { NameGoods = "Xoài", Kind = "VH01", Experience = 3.0, Level = 1 },
                Position = 0, CurrentTime = "2026-01-01T12:00:00", TimeGoodsAdded = "2026-01-01T12:00:00", IsHarvest = false,
            },
        },
    });

    /// <summary>
    /// Item, base list and shop all describe "MA01", so a lookup by that id succeeds in each.
    /// Unlike most of the other bodies, the outer names are lower case and there is no Data
    /// wrapper.
    /// </summary>
    public static string InventoryBody() => Json(new
    {
        inventory = new { UID = PlayerId, Item = new[] { new { IDG = "c1", Name = "Áo", Price = 10.0, ID = "MA01", Ty = "A", Power = 1, Smart = 2, Beati = 3, Dura = 4 } }, Slot = new { } },
        baseclother = new[] { new { IDG = "", Name = "Áo", Price = 10.0, ID = "MA01", Ty = "A", Power = 1, Smart = 2, Beati = 3, Dura = 4 } },
        shop = new[] { new { id = "MA01", price = 10.0, levelu = 1 } },
    });

    /// <summary>
    /// Numb is 2, as is NumberVehicle in UserInfoBody; the two replies describe the same player and
    /// should stay in step.
    /// </summary>
    public static string GameLevelBody() => Json(new
    {
        Data = new
        {
            Home = new { IsUplevel = false, Level = 1, TimeAdded = "2026-01-01T12:00:00", CurrentTime = "2026-01-01T12:00:00" },
            CarHouse = new { IsUplevel = false, Level = 1, Numb = 2, TimeAdded = "2026-01-01T12:00:00", CurrentTime = "2026-01-01T12:00:00" },
            Quarter = new { IsUplevel = false, KPCurrent = "", CurrentTime = "2026-01-01T12:00:00" },
            Quarters = new[] { new { Level = 1, TimeAdded = "2026-01-01T12:00:00", KP = "KP1" } },
        },
    });

    public static string BaseGameLevelBody()
    {
        // Gives levels 2, 3 and 4. Level 3, for example, becomes ID "L3" with Levelu 6, Time 15
        // and Price 3000; Home, Quarter and CarHouse share these rows.
        var rows = Enumerable.Range(2, 3).Select(l => new { ID = "L" + l, Level = l, Levelu = l * 2, Time = 5.0 * l, Price = 1000 * l }).ToArray();
        return Json(new
        {
            Home = rows, Quarter = rows, CarHouse = rows,
            Vehicles = new[] { new { ID = "V1", Name = "Xe đạp", Price = 0.0, Levelu = 1 } },
            VehiclesGara = new[] { new { ID = "V1", IDG = "g1", Name = "Xe đạp", Price = 0.0, Levelu = 1, InUse = true } },
        });
    }

    public static string ConfigBody() => Json(new
    {
        Data = new { Tet = false, Donate = true, Ads = true, UpdateHome = true, UpdateGara = true, UpQuarter = true, SpinGame = true },
    });

    public static string CartBody() => Json(new { data = new[] { new { IDGoods = "VH01", IdGenerate = "cart-1" } } });

    /// <summary>Every path answered with a valid reply; replace one with <see cref="ScriptedHttpsServer.On"/> to break it.</summary>
    public static IEnumerable<KeyValuePair<string, ScriptedReply>> All(string version, bool isRequire = false) =>
    [
        new(Login, ScriptedReply.Ok(LoginBody(version, isRequire))),
        new(Barriers, ScriptedReply.Ok(BarriersBody())),
        new(Goods, ScriptedReply.Ok(GoodsBody())),
        new(UserInfo, ScriptedReply.Ok(UserInfoBody())),
        new(MarketGoods, ScriptedReply.Ok(MarketGoodsBody())),
        new(Inventory, ScriptedReply.Ok(InventoryBody())),
        new(GameLevel, ScriptedReply.Ok(GameLevelBody())),
        new(BaseGameLevel, ScriptedReply.Ok(BaseGameLevelBody())),
        new(Config, ScriptedReply.Ok(ConfigBody())),
        new(Cart, ScriptedReply.Ok(CartBody())),
    ];

    private static string Json(object value) => JsonSerializer.Serialize(value);
}
