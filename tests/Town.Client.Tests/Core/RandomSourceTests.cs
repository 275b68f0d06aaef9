/*
 * Checks that a game's random draws follow the seed given to `SeedRandom`. `Draws` plays a fresh
 * stage per call and returns its values as text, so the test can compare whole lists from equal
 * and different seeds.
 */
using System.Globalization;
using Town.Client.Core;
using Town.Client.GoodsTrade;
using Town.Client.Tests.GoodsTrade;

namespace Town.Client.Tests.Core;

public class RandomSourceTests
{
    [Fact]
    public void Two_games_seeded_alike_draw_alike_and_another_seed_draws_otherwise()
    {
        var first = Draws(7);

        Assert.Equal(first, Draws(7));
        Assert.NotEqual(first, Draws(8));
    }

    // A customer's pose times and the key of a created object, as one game draws them.
    private static List<string> Draws(int seed)
    {
        using var s = GoodsStage.Start(store =>
            store.QuartersGameData.ListGoods![0].Goods!.Add(GoodsStage.Lot("g1", "VH01", 2, 600)));
        s.Game.SeedRandom(seed);
        var timer = s.Goods("g1")!.GetComponent<CountdownTimerOfGoods>()!;
        var draws = new List<string>();
        s.H.RunSeconds(15.5);
        for (var i = 0; i < 3; i++)
        {
            draws.Add(timer.timeOfSpawnAnim.ToString(CultureInfo.InvariantCulture));
            // The wait depends on the value just read, so two runs stay in step only while their
            // draws agree.
            s.H.RunSeconds(timer.timeOfSpawnAnim + 0.5);
        }
        draws.Add(Utils.GetUniqueKey(10));
        return draws;
    }
}
