using Town.Server.Balance;

namespace Town.Server.Tests.Hosting;

public sealed class BalanceTests
{
    [Fact]
    public void The_quick_profile_sells_the_fastest_goods_in_under_30_seconds_and_default_is_slower()
    {
        var quick = GameBalance.Load("quick", out var e1)!;
        var normal = GameBalance.Load("default", out var e2)!;
        Assert.Equal("", e1 + e2);
        Assert.True(quick.Goods.Min(g => quick.SellingMinutes(g)) * 60 < 30);
        Assert.True(normal.Goods.Min(g => normal.SellingMinutes(g)) > quick.Goods.Min(g => quick.SellingMinutes(g)));
    }

    [Fact]
    public void Experience_needed_grows_with_every_level()
    {
        var balance = GameBalance.Load("default", out _)!;
        var needs = Enumerable.Range(1, 30).Select(balance.NextExperience).ToList();
        Assert.All(needs.Zip(needs.Skip(1)), pair => Assert.True(pair.Second > pair.First));
    }

    [Fact]
    public void Vehicle_names_are_plain_descriptions_one_per_vehicle_under_the_same_keys()
    {
        var vehicles = GameBalance.Load("default", out _)!.File.Vehicles;
        Assert.Equal(["V1", "V2", "V3", "V4", "V5", "V6", "V7"], vehicles.Select(v => v.Id));
        Assert.Equal(vehicles.Count, vehicles.Select(v => v.Name).Distinct().Count());
        Assert.All(vehicles, v => Assert.Matches(@"^Xe (số|tay ga) \p{Ll}+( \p{Ll}+)?$", v.Name));
    }

    [Fact]
    public void The_quick_profile_shortens_the_casino_pause_to_no_less_than_a_second_and_keeps_the_table_rules()
    {
        var quick = GameBalance.Load("quick", out _)!;
        var normal = GameBalance.Load("default", out _)!;
        Assert.Equal((8, 1), (normal.CasinoPauseSeconds, quick.CasinoPauseSeconds));
        Assert.Equal((100L, 5, 2), (quick.File.Casino.Stake, quick.File.Casino.HouseSharePercent, quick.File.Casino.MinPlayers));
    }
}
