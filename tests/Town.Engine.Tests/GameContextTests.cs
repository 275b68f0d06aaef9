/*
 * Checks the per-game stores behind Game.Current: Instances, where the first registration of a
 * type wins, and Values, which hands out an object nobody registered. One test covers the
 * registration rules, the other runs eight games at once to show that nothing leaks between them.
 */
using Town.Testing;

namespace Town.Engine.Tests;

public class GameContextTests
{
    private sealed class Store
    {
        public required string Name { get; init; }
    }

    /// <summary>
    /// Has to be a class: the flag is set on the object Get returns and read back through a later
    /// Get.
    /// </summary>
    private sealed class PanelFlag
    {
        public bool IsCanvasOn;
    }

    [Fact]
    public void The_first_instance_registered_stays_the_instance()
    {
        using var h = GameHarness.StartEmpty();
        var first = new Store { Name = "first" };
        var later = new Store { Name = "later" };
        Assert.Same(first, h.Game.Instances.Register(first));
        Assert.Same(first, h.Game.Instances.Register(later));
        Assert.Same(first, h.Game.Instances.Get<Store>());
        // Only the instance in force can take itself out.
        h.Game.Instances.Unregister(later);
        Assert.Same(first, h.Game.Instances.Get<Store>());
        h.Game.Instances.Unregister(first);
        Assert.Null(h.Game.Instances.Get<Store>());
    }

    [Fact]
    public async Task Games_running_side_by_side_keep_their_own_instances_and_values()
    {
        async Task<(string Name, bool Flag, bool Same)> Play(string name, bool flag)
        {
            using var h = GameHarness.StartEmpty();
            h.Game.Instances.Register(new Store { Name = name });
            h.Game.Values.Get<PanelFlag>().IsCanvasOn = flag;
            // The rest may resume on another pool thread, where Game.Current must still be this
            // game.
            await Task.Yield();
            h.Step(5);
            var seen = await Task.Run(() => Game.Current);
            return (Game.Current.Instances.Get<Store>()!.Name, Game.Current.Values.Get<PanelFlag>().IsCanvasOn, seen == h.Game);
        }
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => Play($"game{i}", i % 2 == 0))));
        // WhenAll keeps the order of its input, so result i belongs to game i whichever finished
        // first.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => ($"game{i}", i % 2 == 0, true)), results);
    }
}
