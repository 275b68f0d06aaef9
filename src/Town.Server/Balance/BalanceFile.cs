namespace Town.Server.Balance;

/// <summary>The shape of Data/balance.json.</summary>
internal sealed class BalanceFile
{
    public PlayerStart Player { get; set; } = new();
    public ExperienceCurve Experience { get; set; } = new();
    public List<QuarterBarriers> Barriers { get; set; } = [];
    public List<GoodsKind> Goods { get; set; } = [];
    public List<LevelStep> Home { get; set; } = [];
    public CarHouseBalance CarHouse { get; set; } = new();
    public List<LevelStep> QuarterLevels { get; set; } = [];
    public List<VehicleModel> Vehicles { get; set; } = [];

    /// <summary>The part of a vehicle's price paid that its sale gives back.</summary>
    public double VehicleSaleShare { get; set; }
    public List<ClothingItem> Clothes { get; set; } = [];
    public ClothesDrop ClothesDrop { get; set; } = new();

    /// <summary>Hours east of UTC where a game day starts at midnight.</summary>
    public double DayStartUtcOffsetHours { get; set; } = 7;
    public WheelBalance SpinWheel { get; set; } = new();
    public AdvertBalance Adverts { get; set; } = new();
    public CasinoBalance Casino { get; set; } = new();
    public Dictionary<string, BalanceProfile> Profiles { get; set; } = [];
}
