/*
 * Checks DataCenter, the store that each game has one of. The server's lists in QuartersApi are
 * sorted and then turned into the lists in QuartersGameData, where the reachable quarters start
 * with KP1 and end at the first quarter that still has a locked barrier. Both sides hold the same
 * entry objects, so opening a plot through ChangeDataListTownWhenPlanOpen shows in both, and the
 * reachable list is then rebuilt. The remaining tests cover goods, cart deletion, the one-store
 * rule and the starting values.
 */
using Town.Client.Core;
using Town.Engine;
using Barrier = Town.Client.Core.Barrier;

namespace Town.Client.Tests.Core;

public class DataCenterTests
{
    // Quarters are written "KP2:111101": one digit per barrier, 1 = open.
    [Theory]
    [InlineData("KP2:111111 KP3:111101 KP4:000000 KP5:000000", "KP1 KP2 KP3")]
    [InlineData("KP2:111111 KP3:111111 KP4:111111 KP5:111111 KP6:111111 KP7:111111 KP8:111111 KP9:111111 KP10:111111",
        "KP1 KP2 KP3 KP4 KP5 KP6 KP7 KP8 KP9 KP10")]
    [InlineData("KP10:000000 KP9:111111 KP8:111111 KP7:111111 KP6:111111 KP5:111111 KP4:111111 KP3:111111 KP2:111111",
        "KP1 KP2 KP3 KP4 KP5 KP6 KP7 KP8 KP9 KP10")]
    [InlineData("KP10:111111 KP2:111111 KP3:111111 KP5:011111 KP4:111111 KP6:111111", "KP1 KP2 KP3 KP4 KP5")]
    [InlineData("KP2:000000 KP3:000000", "KP1 KP2")]
    [InlineData("KP2:11111 KP3:111111", "KP1 KP2")]
    [InlineData("", "KP1")]
    public void Reachable_quarters_end_at_the_first_with_a_locked_barrier(string server, string expected)
    {
        var store = NewStore();
        store.QuartersApi.ListTown = Parse(server);

        // Sorting has to come before the build, which stops at the first locked quarter. In the
        // third row KP10 arrives first and locked; unsorted it would end the list at once, sorted
        // it is simply the last of ten.
        store.QuartersApi.SortListTownData();
        store.InitDataGameBarriersQuarter();

        // The quarter with the lock is itself included: with KP5:011111 the list ends at KP5,
        // although KP6 and KP10 are open. A quarter with only five barriers, as in KP2:11111, also
        // ends the list, even with all five open.
        Assert.Equal(expected.Split(' '), Names(store.QuartersGameData.ListTown!));
        // KP1 is not in any of the server texts. The store adds it with six open barriers that
        // cost nothing and need no level, so an empty server list still leaves one reachable
        // quarter.
        var kp1 = store.QuartersGameData.ListTown![0];
        Assert.All(kp1.Barriers!, b => Assert.True(b.IsOpened && b.Price == 0 && b.Level == 0));
        Assert.Equal([1, 2, 3, 4, 5, 6], kp1.Barriers!.Select(b => b.Position));
        // The reachable list shares the server's entries rather than copying them.
        foreach (var town in store.QuartersGameData.ListTown!.Skip(1))
            Assert.Contains(store.QuartersApi.ListTown!, t => ReferenceEquals(t, town));
    }

    [Fact]
    public void Sorting_puts_KP10_after_KP9_in_both_lists()
    {
        // KP10 is the trap here: plain text order would put it between KP1 and KP2.
        var shuffled = new[] { "KP10", "KP3", "KP1", "KP9", "KP2", "KP7", "KP5", "KP8", "KP4", "KP6" };
        var data = new TownData
        {
            ListTown = shuffled.Select(q => new SingleTown { Quarter = q }).ToList(),
            ListGoods = shuffled.Select(q => new SingleGoods { Quarter = q }).ToList(),
        };
        var townBefore = data.ListTown;
        var goodsBefore = data.ListGoods;

        data.SortListTownData();
        data.SortListGoodsData();

        Assert.Equal(Utils.Quarters, data.ListTown.Select(t => t.Quarter));
        Assert.Equal(Utils.Quarters, data.ListGoods.Select(g => g.Quarter));
        // Sorting assigns a new list, so a reference taken earlier is not the sorted one and has
        // to be read again.
        Assert.NotSame(townBefore, data.ListTown);
        Assert.NotSame(goodsBefore, data.ListGoods);
    }

    [Theory]
    // Opening the last locked barrier of the frontier quarter brings in the next quarter.
    [InlineData("KP2:111111 KP3:111110 KP4:000000", "KP3", 6, true, 4)]
    [InlineData("KP2:101111 KP3:000000", "KP2", 2, true, 3)]
    // Another barrier of the frontier, or one of an open quarter, leaves the list's length alone.
    [InlineData("KP2:111111 KP3:011110 KP4:000000", "KP3", 6, true, 3)]
    [InlineData("KP2:111111 KP3:011110 KP4:000000", "KP3", 2, true, 3)]
    [InlineData("KP2:111111 KP3:011110 KP4:000000", "KP2", 2, true, 3)]
    // Unknown quarter, positions outside 1..6: nothing changes and nothing is rebuilt.
    [InlineData("KP2:111111 KP3:111110 KP4:000000", "KP11", 6, false, 3)]
    [InlineData("KP2:111111 KP3:111110 KP4:000000", "kp3", 6, false, 3)]
    [InlineData("KP2:111111 KP3:111110 KP4:000000", "KP3", 0, false, 3)]
    [InlineData("KP2:111111 KP3:111110 KP4:000000", "KP3", 7, false, 3)]
    [InlineData("KP2:111111 KP3:111110 KP4:000000", null, 6, false, 3)]
    public void Opening_a_plot_rebuilds_the_reachable_quarters(string server, string? quarter, int position, bool marked, int reachable)
    {
        var store = NewStore();
        store.QuartersApi.ListTown = Parse(server);
        store.InitDataGameBarriersQuarter();
        var calls = new List<string>();
        // Both callbacks are set after the first build, so the log holds only what the opening
        // causes. The count is read at the moment of the call, which proves that the rebuild came
        // first.
        store.ShowButtonQuarterPanelWhenPlanOpen = () => calls.Add($"buttons:{store.QuartersGameData.ListTown!.Count}");
        store.DestroyBarrier = () => calls.Add("barrier");
        // Copied out as plain pairs, because the call below changes the very barriers that these
        // were read from.
        var lockedBefore = Locked(store.QuartersApi.ListTown);

        // In KP3:111110 barrier 6 is the last lock, so opening it adds KP4 and makes four
        // quarters. In KP3:011110 barrier 1 stays locked after the same call, so the list remains
        // at three.
        var result = store.ChangeDataListTownWhenPlanOpen(new OpenPlan { curquarter = quarter, position = position });

        Assert.Equal(marked, result);
        Assert.Equal(reachable, store.QuartersGameData.ListTown!.Count);
        if (marked)
        {
            // A barrier that was already open, such as KP2 position 2, is not among the locked
            // ones, so nothing is removed here; the call still returns true and runs both
            // callbacks.
            var expectedLocked = lockedBefore.Where(l => l != (quarter, position));
            Assert.Equal(expectedLocked, Locked(store.QuartersApi.ListTown));
            // The buttons are shown after the rebuild, then the barrier goes.
            Assert.Equal([$"buttons:{reachable}", "barrier"], calls);
        }
        else
        {
            Assert.Equal(lockedBefore, Locked(store.QuartersApi.ListTown));
            Assert.Empty(calls);
        }
    }

    [Fact]
    public void The_quarter_view_sees_an_opened_plot_at_once()
    {
        var store = NewStore();
        store.QuartersApi.ListTown = Parse("KP2:011111 KP3:000000");
        store.InitDataGameBarriersQuarter();
        // Taken before the plot is opened, as a view would hold it. A rebuild that copied entries
        // would leave this object with its barrier locked.
        var kp2View = store.QuartersGameData.ListTown![1];

        store.ChangeDataListTownWhenPlanOpen(new OpenPlan { curquarter = "KP2", position = 1 });

        // Positions count from 1 and the list from 0, so position 1 is Barriers[0].
        Assert.True(kp2View.Barriers![0].IsOpened);
        Assert.Equal(["KP1", "KP2", "KP3"], Names(store.QuartersGameData.ListTown!));
    }

    [Fact]
    public void Loading_twice_keeps_each_quarter_and_goods_entry_once()
    {
        var store = NewStore();
        // The second run is the point of the test: a build that appended to the old lists would
        // show KP1 twice.
        for (var run = 0; run < 2; run++)
        {
            // Each run replaces the server's lists with freshly decoded ones, as a second login does.
            store.QuartersApi.ListTown = Parse("KP3:111111 KP2:111111 KP4:001111");
            store.QuartersApi.SortListTownData();
            store.InitDataGameBarriersQuarter();
            store.QuartersApi.ListGoods =
            [
                new SingleGoods { Quarter = "KP10", Goods = [new BaseGoods { ID = "g10" }] },
                new SingleGoods { Quarter = "KP2", Goods = [new BaseGoods { ID = "g2" }] },
                new SingleGoods { Quarter = "KP1", Goods = [] },
            ];
            // No sort call comes before this one, yet the result is in quarter order, so the goods
            // build sorts by itself. It also keeps KP10, although the reachable quarters end at
            // KP4: goods are not cut off at a lock.
            store.InitDataGameGoodsQuarter();
        }

        Assert.Equal(["KP1", "KP2", "KP3", "KP4"], Names(store.QuartersGameData.ListTown!));
        Assert.Equal(["KP1", "KP2", "KP10"], store.QuartersGameData.ListGoods!.Select(g => g.Quarter));
        Assert.Equal(["g2", "g10"], store.QuartersGameData.ListGoods!.SelectMany(g => g.Goods!).Select(g => g.ID));
        Assert.All(store.QuartersGameData.ListGoods!, g => Assert.Contains(store.QuartersApi.ListGoods!, a => ReferenceEquals(a, g)));
    }

    [Theory]
    [InlineData("b", "a c b2")]
    [InlineData("x", "a b c b2")]
    [InlineData(null, "a b c b2")]
    public void Deleting_a_cart_item_removes_the_first_with_that_id(string? id, string left)
    {
        // Two items share the id "b" and differ only in IDGoods, which tells which of them is
        // left. An unknown or null id leaves the cart as it was.
        var store = NewStore();
        store.CartItems =
        [
            new StorageCartItem { IdGenerate = "a", IDGoods = "a" },
            new StorageCartItem { IdGenerate = "b", IDGoods = "b" },
            new StorageCartItem { IdGenerate = "c", IDGoods = "c" },
            new StorageCartItem { IdGenerate = "b", IDGoods = "b2" },
        ];

        store.DeleteItemWithName(id);

        Assert.Equal(left.Split(' '), store.CartItems.Select(i => i.IDGoods));
    }

    [Fact]
    public void Each_game_has_one_store_and_the_first_stays()
    {
        var game = new Game(new ManualClock());
        var other = new Game(new ManualClock());
        DataCenter first, later, elsewhere;
        using (game.MakeCurrent())
        {
            first = new DataCenter();
            // A second store built in the same game is an object of its own but does not take over
            // Instance.
            later = new DataCenter();
            Assert.Same(first, DataCenter.Instance);
        }
        // No store was built in this game, so Instance has to create one, and it must not be the
        // first game's.
        using (other.MakeCurrent()) elsewhere = DataCenter.Instance;

        Assert.NotSame(first, later);
        Assert.NotSame(first, elsewhere);
        Assert.Same(first, game.Instances.Get<DataCenter>());
    }

    [Fact]
    public void A_new_store_has_empty_game_lists_and_the_coordinate_tables()
    {
        var store = NewStore();

        // The server's lists are null until a login fills them, while the game's lists exist from
        // the start and are merely empty.
        Assert.Null(store.QuartersApi.ListTown);
        Assert.Null(store.QuartersApi.ListGoods);
        Assert.Empty(store.QuartersGameData.ListTown!);
        Assert.Empty(store.QuartersGameData.ListGoods!);
        Assert.Equal(10, store.PositionQuarters.Count);
        // Index 9 is the last of ten quarters and index 15 below the last of sixteen cafe places,
        // so a row lost or added would show.
        Assert.Equal((120f, -20f), (store.PositionQuarters[9].X, store.PositionQuarters[9].Y));
        Assert.Equal(16, store.PositionCafe.Count);
        Assert.Equal((-22.9f, -23.2f), (store.PositionCafe[15].X, store.PositionCafe[15].Y));
        Assert.Equal(0, store.RoomNameCafe);
    }

    private static DataCenter NewStore()
    {
        // Each call uses a new game, so no state passes between tests. That game is current only
        // while the store is fetched; tests must keep the returned reference instead of reading
        // Instance again.
        using (new Game(new ManualClock()).MakeCurrent()) return DataCenter.Instance;
    }

    /// <summary>
    /// "KP2:10" gives KP2 with barrier 1 open and barrier 2 locked at price 200 and level 2. An
    /// empty text gives an empty list. Prices and levels are never zero, which sets these barriers
    /// apart from those of KP1.
    /// </summary>
    private static List<SingleTown> Parse(string server) =>
        server.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(q =>
        {
            var parts = q.Split(':');
            return new SingleTown
            {
                Quarter = parts[0],
                Barriers = parts[1].Select((c, i) => new Barrier { IsOpened = c == '1', Position = i + 1, Price = 100 * (i + 1), Level = i + 1 }).ToList(),
            };
        }).ToList();

    private static List<(string?, int)> Locked(List<SingleTown> towns) =>
        towns.SelectMany(t => t.Barriers!.Where(b => !b.IsOpened).Select(b => (t.Quarter, b.Position))).ToList();

    private static IEnumerable<string?> Names(IEnumerable<SingleTown> towns) => towns.Select(t => t.Quarter);
}
