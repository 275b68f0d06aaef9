/*
 * Checks how objects are created from templates, copied, moved between parents and kept across
 * scene loads. The template tests load Pics/Crate or Pics/Shelf and follow the references held by
 * the Counter component, because each new tree must point into itself and not into the template or
 * a sibling. The transform tests compare world and local positions around a parent change or a
 * half turn. AssertNear is used where rotation makes exact float equality unreliable.
 */
using System.Numerics;
using Town.Testing;

namespace Town.Engine.Tests;

public class ObjectTests
{
    [Fact]
    public void A_template_makes_a_new_named_tree_with_its_components_and_references_each_time()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        var t = h.Game.Resources.LoadTemplate("Pics/Crate")!;
        // Two instances are made so that a reference shared between them would fail the checks in
        // the loop.
        var a = h.Game.Instantiate(t);
        var b = h.Game.Instantiate(t);
        Assert.NotSame(a, b);
        Assert.Empty(h.Errors);
        foreach (var go in new[] { a, b })
        {
            Assert.Equal(("Crate", "Goods"), (go.Name, go.Tag));
            var c = go.GetComponent<Counter>()!;
            Assert.Equal(300, c.start);
            Assert.Same(go.Transform.Find("Lid")!.GameObject, c.lid);
            Assert.Same(c.lid!.GetComponent<SpriteRenderer>(), c.lidRenderer);
            Assert.Same(go, c.self);
            Assert.Equal(new Color(1, 0, 0, 128 / 255f), c.lidRenderer!.Color);
            Assert.Equal(new Vector2(2, 1), go.GetComponent<SpriteRenderer>()!.Sprite!.Size);
            Assert.Equal(new Vector2(0.36f, 0.36f), c.lidRenderer.Sprite!.Size);
            // No frame has been stepped, so waking is the one call recorded so far.
            Assert.Equal(["Awake"], c.calls);
            Assert.False(go.Transform.Find("Hidden")!.GameObject.ActiveSelf);
        }
        // Exactly two: loading a template puts no tagged object of its own into the game.
        Assert.Equal(2, h.Game.FindAllWithTag("Goods").Count);
        Assert.NotNull(h.Game.FindIncludingInactive("Crate/Hidden/Deep"));
        // Find skips anything under an inactive object, even when given its full path.
        Assert.Null(h.Game.Find("Crate/Hidden/Deep"));
        Assert.Null(h.Game.Find("Deep"));
    }

    [Fact]
    public void A_template_placed_inside_another_keeps_its_own_references_and_takes_the_entry_name_place_and_activity()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        var template = h.Game.Resources.LoadTemplate("Pics/Shelf")!;
        var shelf = h.Game.Instantiate(template);
        Assert.Empty(h.Errors);
        var spare = shelf.Transform.Find("Spare")!.GameObject;
        // The tag comes from the nested crate, while the inactive state comes from the shelf's
        // entry for it.
        Assert.Equal(("Goods", false), (spare.Tag, spare.ActiveSelf));
        Assert.Equal(new Vector3(0, -1, 0), spare.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), spare.Transform.LocalScale);

        var inner = spare.GetComponent<Counter>()!;
        Assert.Same(spare, inner.self);
        Assert.Same(spare.Transform.Find("Lid")!.GameObject, inner.lid);
        var outer = shelf.GetComponent<Counter>()!;
        // The shelf's counter refers to a lid inside the nested crate, so the reference has to
        // cross into the tree built for that entry.
        Assert.Same(inner.lid, outer.lid);
        Assert.Same(inner.lid!.GetComponent<SpriteRenderer>(), outer.lidRenderer);
        // Hidden, so not woken until shown.
        Assert.Empty(inner.calls);
        spare.SetActive(true);
        Assert.Equal(["Awake"], inner.calls);

        // A sound by resource path, played on waking through the game's audio player.
        Assert.Equal(["Sounds/Click"], h.Audio.Played);
        Assert.EndsWith("Click.ogg", shelf.Transform.Find("Ding")!.GameObject.GetComponent<AudioSource>()!.Clip!.FilePath);

        // Made after the first spare was switched on, to show that changing an instance does not
        // change the template.
        var again = h.Game.Instantiate(template);
        Assert.NotSame(spare, again.Transform.Find("Spare")!.GameObject);
        Assert.False(again.Transform.Find("Spare")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_local_values_or_world_values_as_asked()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var t = h.Game.Resources.LoadTemplate("Pics/Crate")!;
        var local = h.Game.Instantiate(t, parent.Transform);
        // The crate's own position is (1, 2, 0); kept as local under a parent at x 10, it becomes
        // world x 11.
        Assert.Equal(new Vector3(11, 2, 0), local.Transform.Position);
        var world = h.Game.Instantiate(t, parent.Transform, worldPositionStays: true);
        // Here the same (1, 2, 0) is kept as the world position, so the parent's offset has no
        // effect.
        Assert.Equal(new Vector3(1, 2, 0), world.Transform.Position);
        var placed = h.Game.Instantiate(t, new Vector3(-3, 4, 0), Quaternion.Identity, parent.Transform);
        Assert.Equal(new Vector3(-3, 4, 0), placed.Transform.Position);
        // A position passed in is a world one: -3 - 10 gives local x -13.
        Assert.Equal(new Vector3(-13, 4, 0), placed.Transform.LocalPosition);
    }

    [Fact]
    public void A_copied_object_points_into_the_copy()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        var original = h.Game.Instantiate(h.Game.Resources.LoadTemplate("Pics/Crate")!);
        // Differs from the template's 300, so the check below proves that the copy took the live
        // object's value.
        original.GetComponent<Counter>()!.start = 42;
        var copy = h.Game.Instantiate(original);
        var c = copy.GetComponent<Counter>()!;
        Assert.Equal(42, c.start);
        Assert.Same(copy.Transform.Find("Lid")!.GameObject, c.lid);
        // The copy needs its own call record; a shared one would mix the calls of both objects.
        Assert.NotSame(original.GetComponent<Counter>()!.calls, c.calls);
    }

    public static TheoryData<Vector3, float, Vector3, bool> Reparenting => new()
    {
        // parent position, parent y-turn, child world position, keep world position
        { new Vector3(5, 1, 0), 0, new Vector3(2, 3, 0), true },
        { new Vector3(5, 1, 0), 180, new Vector3(2, 3, 0), true },
        { new Vector3(-4, 2, 1), 180, new Vector3(1, 1, 0), false },
    };

    [Theory]
    [MemberData(nameof(Reparenting))]
    public void SetParent_keeps_the_world_position_when_asked(Vector3 parentPos, float parentYaw, Vector3 childWorld, bool keep)
    {
        using var h = GameHarness.StartEmpty();
        var parent = new GameObject("p");
        parent.Transform.Position = parentPos;
        parent.Transform.LocalEulerAngles = new Vector3(0, parentYaw, 0);
        var child = new GameObject("c");
        child.Transform.Position = childWorld;
        child.Transform.SetParent(parent.Transform, keep);
        // With a parent turned by 180 degrees the local position is worked out through a rotation,
        // so a small error is allowed.
        if (keep) AssertNear(childWorld, child.Transform.Position);
        else
        {
            Assert.Equal(childWorld, child.Transform.LocalPosition);
            // A half turn about y maps (x, y, z) to (-x, y, -z). In the last row (1, 1, 0) becomes
            // (-1, 1, 0), and adding the parent's (-4, 2, 1) gives (-5, 3, 1).
            var mirrored = parentYaw == 180 ? new Vector3(-childWorld.X, childWorld.Y, -childWorld.Z) : childWorld;
            AssertNear(parentPos + mirrored, child.Transform.Position);
        }
        child.Transform.SetParent(null);
        AssertNear(keep ? childWorld : child.Transform.Position, child.Transform.Position);
    }

    [Fact]
    public void A_half_turn_about_y_mirrors_a_figure_left_to_right()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        var figure = new GameObject("figure");
        var hand = new GameObject("hand", figure.Transform);
        hand.Transform.LocalPosition = new Vector3(1, 0.5f, 0);
        var r = hand.AddComponent<SpriteRenderer>();
        r.Sprite = h.Game.Resources.LoadSprite("Pics/Box");
        figure.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        AssertNear(new Vector3(-1, 0.5f, 0), hand.Transform.Position);
        // The angles must read back as they were set, not as another set of angles for the same
        // rotation.
        Assert.Equal(new Vector3(0, 180, 0), figure.Transform.LocalEulerAngles);
        var item = h.Draw().World.Single();
        // The corners belong to the picture, not the screen: after the turn its left corner lies
        // to the right.
        Assert.True(item.TopLeft.X > item.TopRight.X, "the picture is drawn mirrored");
    }

    /// <summary>
    /// The tolerance absorbs float error from rotations, which leave tiny remainders where zero is
    /// expected.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Objects_marked_to_survive_keep_living_across_scene_loads()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        Assert.True(h.Game.Scenes.LoadScene("sample"));
        var keeper = new GameObject("keeper");
        h.Game.DontDestroyOnLoad(keeper);
        var probe = keeper.AddComponent<LifecycleProbe>();
        var gone = new GameObject("gone");
        h.Step();
        h.Game.Scenes.LoadScene("sample");
        // No frame is stepped after the load, so the old scene's objects must be gone by the time
        // LoadScene returns.
        Assert.True(gone.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.DoesNotContain(probe.Journal, j => j.StartsWith("OnDestroy"));
        // One canvas, although the scene was loaded twice: the first one went with its scene.
        Assert.Single(h.Game.FindAll("Canvas"));
    }
}
