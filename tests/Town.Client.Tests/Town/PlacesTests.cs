/*
 * Checks the fixed table of quarters and stalls, first by itself and then against the game scene.
 * The first tests follow keys, indexes, numbers and object names back to the same entry and try
 * values just outside the table. The last one starts a town and looks up the objects the table
 * names, so renaming or moving something on one side alone makes it fail.
 */
using System.Numerics;
using Town.Client.Core;
using Town.Client.Tests.Shell;
using Town.Client.Town;

namespace Town.Client.Tests.Town;

public class PlacesTests
{
    [Fact]
    public void Every_quarter_and_stall_round_trips_between_its_key_index_number_and_object_names()
    {
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "KP" + n), Quarter.All.Select(q => q.Key));
        Assert.Equal(Quarter.All.Select(q => q.Key), Utils.Quarters);
        foreach (var q in Quarter.All)
        {
            // Same rather than Equal: the lookups must return the table's own object, not an equal
            // copy.
            Assert.Same(q, Quarter.Of(q.Key));
            Assert.Same(q, Quarter.At(q.Index));
            Assert.Equal(q.Index + 1, q.Number);
            // Two rows of five quarters, 30 apart, the second row 20 below the first.
            Assert.Equal(new Vector2(30 * (q.Index % 5), -20 * (q.Index / 5)), q.Origin);
            Assert.Equal(q.Index / 5, q.Row);
            Assert.Equal([1, 2, 3, 4, 5, 6], q.Stalls.Select(s => s.Position));
            foreach (var s in q.Stalls)
            {
                Assert.Same(q, s.Quarter);
                Assert.Equal(q.Key, s.Key);
                Assert.Same(s, q.StallAt(s.Position));
                Assert.Equal(s.Position, s.Index + 1);
                Assert.Equal(s.Position, Stall.PositionOfBarrier(s.BarrierName));
                Assert.Equal(s.Position, Stall.PositionOfDropTarget(s.DropTargetName));
            }
        }
    }

    /// <summary>
    /// Keys must match exactly: other letter case, a leading zero and numbers outside 1 to 10 give
    /// null, and so does a null key, without throwing.
    /// </summary>
    [Theory]
    [InlineData("Home")]
    [InlineData("Market")]
    [InlineData("SMarket")]
    [InlineData("Cafe")]
    [InlineData("kp1")]
    [InlineData("KP0")]
    [InlineData("KP11")]
    [InlineData("KP01")]
    [InlineData("")]
    [InlineData(null)]
    public void A_place_that_is_not_a_quarter_has_no_quarter(string? key) => Assert.Null(Quarter.Of(key));

    [Fact]
    public void Indexes_and_positions_outside_the_table_find_nothing()
    {
        Assert.Null(Quarter.At(-1));
        Assert.Null(Quarter.At(10));
        Assert.Null(Quarter.All[3].StallAt(0));
        Assert.Null(Quarter.All[3].StallAt(7));
        // Positions start at 1, so 0 can stand for no stall. BarrierParent2 is the telling case,
        // since it begins like a barrier name and ends in a digit within range.
        Assert.Equal(0, Stall.PositionOfBarrier("Barrier7"));
        Assert.Equal(0, Stall.PositionOfBarrier("BarrierParent2"));
        Assert.Equal(0, Stall.PositionOfDropTarget("GoodsCollider"));
    }

    [Fact]
    public void Every_quarter_and_stall_names_objects_that_the_game_scene_has_where_the_quarter_stands()
    {
        using var t = TownScene.Start(openUpTo: 2);
        var streets = t.Game.FindObjectsOfType<QuarterStreet>(includeInactive: true).ToDictionary(s => s.Key);
        // Mismatches are collected and reported together at the end, so one run shows all that is
        // out of step.
        var problems = new List<string>();
        foreach (var q in Quarter.All)
        {
            if (t.H.TryFind(q.GoodsParent) is not { } goods) problems.Add(q + ": no goods parent " + q.GoodsParent);
            else if (Flat(goods.Transform.Position) != q.Origin) problems.Add(q + ": goods parent away from " + q.Origin);
            if (!streets.TryGetValue(q.Key, out var street)) problems.Add(q + ": no street");
            else if (Flat(street.Transform.Position) != q.Origin) problems.Add(q + ": street away from " + q.Origin);
            if (q.BarrierParent is null)
            {
                // Only the first quarter may lack a barrier parent, as it has no closed plots.
                if (q.Number != 1) problems.Add(q + ": no barrier parent");
                continue;
            }
            // Every plot beyond the first quarter is closed here, so each stall still has its barrier.
            if (t.H.TryFind(q.BarrierParent) is not { } parent)
            {
                problems.Add(q + ": no barrier parent " + q.BarrierParent);
                continue;
            }
            foreach (var s in q.Stalls)
            {
                // SingleOrDefault throws if two children share the name, so a duplicate barrier
                // fails the test as well.
                var barrier = parent.Transform.Children.SingleOrDefault(c => c.GameObject.Name == s.BarrierName);
                if (barrier is null) problems.Add(s + ": no barrier " + s.BarrierName);
                else if (Flat(barrier.Position) != q.Origin + t.Town.StallOffset(s)) problems.Add(s + ": barrier off its stall");
            }
        }
        foreach (var s in Quarter.All[0].Stalls)
            if (t.Game.Resources.LoadTemplate(s.DropTargetTemplate) is null) problems.Add(s + ": no template " + s.DropTargetTemplate);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Drops the depth, because table origins are two-dimensional while scene objects also carry a
    /// z value.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
