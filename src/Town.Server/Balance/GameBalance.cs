/*
 * Turns the embedded JSON into a checked set of numbers for one profile. Load is the way in, as
 * the constructor is private: it reads the resource, picks the profile, runs Validate and only
 * then builds the object; a null result comes with a reason in error. The constructor indexes
 * goods, barriers, clothes and vehicles by key for the lookup methods. File holds the numbers as
 * read, so a duration taken from it directly is unscaled; the factors are applied in
 * SellingMinutes, StepMinutes, AdvertCooldown and CasinoPauseSeconds.
 */
using System.Reflection;
using System.Text.Json;

namespace Town.Server.Balance;

/// <summary>
/// The game's numbers for one profile, read from the embedded Data/balance.json. Durations are
/// already scaled by the profile's time factor.
/// </summary>
internal sealed class GameBalance
{
    public const string DefaultProfile = "default";
    private const string ResourceName = "Town.Server.Data.balance.json";

    private readonly Dictionary<string, GoodsKind> _goods;
    private readonly Dictionary<string, QuarterBarriers> _barriers;
    private readonly Dictionary<string, ClothingItem> _clothes;
    private readonly Dictionary<string, VehicleModel> _vehicles;

    private GameBalance(string profile, BalanceFile file, double timeFactor, double upgradeTimeFactor)
    {
        Profile = profile;
        File = file;
        TimeFactor = timeFactor;
        UpgradeTimeFactor = upgradeTimeFactor;
        // Keys must be unique within each list, since ToDictionary throws on a duplicate. The
        // ordinal comparer is case-sensitive: "V1" and "v1" are two different vehicles.
        _goods = file.Goods.ToDictionary(g => g.Kind, StringComparer.Ordinal);
        _barriers = file.Barriers.ToDictionary(b => b.Quarter, StringComparer.Ordinal);
        _clothes = file.Clothes.ToDictionary(c => c.Code, StringComparer.Ordinal);
        _vehicles = file.Vehicles.ToDictionary(v => v.Id, StringComparer.Ordinal);
    }

    public string Profile { get; }

    public BalanceFile File { get; }

    public double TimeFactor { get; }

    public double UpgradeTimeFactor { get; }

    public IReadOnlyList<GoodsKind> Goods => File.Goods;

    public IReadOnlyList<QuarterBarriers> Barriers => File.Barriers;

    public IReadOnlyList<ClothingItem> Clothes => File.Clothes;

    /// <summary>
    /// This lookup and the three after it give null for an unknown key, so a caller that passes on
    /// a client's text must handle null.
    /// </summary>
    public GoodsKind? GoodsOf(string kind) => _goods.GetValueOrDefault(kind);

    public QuarterBarriers? BarriersOf(string quarter) => _barriers.GetValueOrDefault(quarter);

    public ClothingItem? ClothingOf(string code) => _clothes.GetValueOrDefault(code);

    public VehicleModel? VehicleOf(string id) => _vehicles.GetValueOrDefault(id);

    /// <summary>
    /// Goods follow TimeFactor and upgrades UpgradeTimeFactor: with factors 0.5 and 0.1, goods of
    /// 10 minutes sell in 5, while an upgrade of 10 minutes takes 1.
    /// </summary>
    public double SellingMinutes(GoodsKind kind) => kind.Minutes * TimeFactor;

    public double StepMinutes(LevelStep step) => step.Minutes * UpgradeTimeFactor;

    public double NextExperience(int level) => File.Experience.NextExperience(level);

    /// <summary>The game day a moment falls in: days start at midnight of the balance's zone.</summary>
    public DateOnly Day(DateTimeOffset time) => DateOnly.FromDateTime(time.UtcDateTime.AddHours(File.DayStartUtcOffsetHours));

    /// <summary>The wait between two advert rewards; the quick profile shortens it like every other wait.</summary>
    public TimeSpan AdvertCooldown => TimeSpan.FromSeconds(File.Adverts.CooldownSeconds * TimeFactor);

    /// <summary>Whole seconds between a game's count of 1 and the next game's 30: at least one, shortened by a quick profile.</summary>
    public int CasinoPauseSeconds => Math.Max(1, (int)Math.Ceiling(File.Casino.PauseSeconds * TimeFactor - 1e-9));

    /// <summary>Loads a profile by name; gives null with a reason for an unknown name or a broken file.</summary>
    public static GameBalance? Load(string profile, out string error)
    {
        error = "";
        BalanceFile? file;
        try
        {
            // A resource that is not embedded gives a null stream rather than an exception, hence
            // the check below.
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName);
            if (stream is null)
            {
                error = "balance data is missing from the build";
                return null;
            }
            // Property names match in any case. A property absent from the JSON keeps the default
            // set in its class, such as 60 seconds for the advert cooldown.
            file = JsonSerializer.Deserialize<BalanceFile>(stream, new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
        }
        catch (JsonException e)
        {
            error = "balance data is not valid: " + e.Message;
            return null;
        }
        // Deserialize gives null when the JSON is the literal null; a stream without any JSON
        // throws a JsonException and ends in the catch above.
        if (file is null)
        {
            error = "balance data is empty";
            return null;
        }
        // Profile names are case-sensitive. The name is looked up before the numbers are
        // validated, so an unknown profile is reported first even if the data is broken too.
        if (!file.Profiles.TryGetValue(profile, out var chosen))
        {
            error = $"unknown balance profile '{profile}' (known: {string.Join(", ", file.Profiles.Keys)})";
            return null;
        }
        var check = Validate(file);
        if (check != null)
        {
            error = "balance data is not valid: " + check;
            return null;
        }
        // A profile without an UpgradeTimeFactor uses its TimeFactor for upgrades too, so one
        // factor then scales both.
        return new GameBalance(profile, file, chosen.TimeFactor, chosen.UpgradeTimeFactor ?? chosen.TimeFactor);
    }

    /// <summary>
    /// Gives the first broken rule as text, or null if all hold. The text ends up in the error of
    /// Load, so each message names the section to correct.
    /// </summary>
    private static string? Validate(BalanceFile file)
    {
        if (file.Barriers.Count != 9) return "nine barrier quarters expected";
        foreach (var q in file.Barriers)
            if (q.Prices.Count != 6 || q.Levels.Count != 6) return $"quarter {q.Quarter} needs six prices and six levels";
        if (file.Player.StartGold is < 0 or > Storage.Players.MaxGold) return $"start gold must be 0 to {Storage.Players.MaxGold}";
        if (file.Goods.Count == 0) return "no goods";
        if (file.Goods.Any(g => g.Price <= 0 || g.Minutes <= 0)) return "goods need a price and a selling time";
        if (file.Clothes.Count == 0) return "no clothes";
        if (!file.Vehicles.Any(v => v.Id == "V1")) return "vehicle V1 missing";
        if (file.Vehicles.Any(v => v.Price < 0)) return "vehicles need a price of 0 or more";
        if (file.VehicleSaleShare is < 0 or > 1) return "vehicleSaleShare must be 0 to 1";
        foreach (var (name, steps) in new[] { ("home", file.Home), ("carHouse", file.CarHouse.Steps), ("quarterLevels", file.QuarterLevels) })
        {
            // Players start at level 1, so steps are needed only to levels 2, 3 and 4, in any
            // order in the list. They go with the four car house capacities checked at the end.
            for (var level = 2; level <= 4; level++)
                if (!steps.Any(s => s.Level == level)) return $"{name} needs a step to level {level}";
            if (steps.Any(s => s.Price < 0 || s.Minutes <= 0)) return $"{name} steps need a price of 0 or more and a duration";
        }
        var wheel = file.SpinWheel;
        // Sorting makes the order in the data irrelevant, and comparing with 1 to 16 rules out
        // gaps and repeats: 1, 1, 3 to 16 has sixteen entries but fails.
        if (wheel.Prizes.Count != 16 || !wheel.Prizes.Select(p => p.Prize).Order().SequenceEqual(Enumerable.Range(1, 16)))
            return "spinWheel needs prizes 1 to 16";
        // A single weight may be 0, but the sum must be above 0 so that the weights leave
        // something to draw from.
        if (wheel.Prizes.Any(p => p.Weight < 0 || p.Amount < 0 || p.Kind is not ("gold" or "experience" or "nothing")) || wheel.Prizes.Sum(p => p.Weight) <= 0)
            return "spinWheel prizes need a kind of gold, experience or nothing, an amount of 0 or more and weights that are not all 0";
        if (wheel.Cost < 0 || wheel.DailySpins < 0) return "spinWheel needs a cost and daily spins of 0 or more";
        if (file.Adverts.Gold < 0 || file.Adverts.CooldownSeconds < 0 || file.Adverts.DailyRewards < 0) return "adverts need values of 0 or more";
        var casino = file.Casino;
        if (casino.Stake <= 0 || casino.HouseSharePercent is < 0 or > 100 || casino.MinPlayers < 2 || casino.PauseSeconds is < 1 or > 600)
            return "casino needs a stake above 0, a house share of 0 to 100 %, at least 2 players for a winner and a pause of 1 to 600 seconds";
        // Day adds this offset to UTC and then drops the time: with 7, a moment at 17:30 UTC is
        // 00:30 of the next game day.
        if (Math.Abs(file.DayStartUtcOffsetHours) > 14) return "dayStartUtcOffsetHours must be within 14 hours of UTC";
        // CarHouseBalance.Capacity clamps the level to the length of this list, so a shorter list
        // would quietly give high levels the last capacity in it instead of failing.
        if (file.CarHouse.CapacityAtLevel.Count != 4) return "carHouse needs a capacity for each of the four levels";
        return null;
    }
}
