/*
 * Exercises the engine through its public surface: draw order, point picking, rigid bodies, the
 * animator, sprite libraries, resource loading and world-space canvases. Each test except the SVG
 * one starts its own empty game through GameHarness, builds objects in it and disposes it at the
 * end, so no game state passes between tests. Time moves when a test calls Step or RunSeconds, and
 * the results are then read from the components, from Draw or from the physics and UI queries.
 * Some expected numbers rest on the test assets, such as Pics/Box measuring 2 by 1 units.
 */
using System.Numerics;
using Town.Testing;

namespace Town.Engine.Tests;

public class WorldTests
{
    /// <summary>
    /// Builds a sprite object in one call. The position is local, so it equals the world position
    /// only when no parent is given. Creation order matters to callers, because ties in drawing and
    /// picking are settled by it.
    /// </summary>
    private static SpriteRenderer Sprite(GameHarness h, string name, Vector3 position, int order, Transform? parent = null, string pic = "Pics/Box")
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = h.Game.Resources.LoadSprite(pic);
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void The_draw_list_orders_by_sorting_group_then_order_then_depth_then_creation()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        Sprite(h, "back", new(0, 0, 5), 10);
        // Same order and depth as "later", so only creation order can part the two; "back" has the
        // same order but a larger z and is drawn before both.
        Sprite(h, "front", new(0, 0, -5), 10);
        Sprite(h, "low", new(0, 0, -9), 1);
        Sprite(h, "later", new(0, 0, -5), 10);
        var figure = new GameObject("figure");
        var group = figure.AddComponent<SortingGroup>();
        group.SortingOrder = 5;
        // The orders 100 and 101 count only inside the group. Against the other sprites the figure
        // stands at the group's 5, between "low" at 1 and "back" at 10.
        Sprite(h, "body", Vector3.Zero, 100, figure.Transform);
        Sprite(h, "hat", Vector3.Zero, 101, figure.Transform);
        // Order 1000 would put this last, yet the expected lists leave it out: at x = 50 it lies
        // outside what is drawn.
        Sprite(h, "away", new(50, 0, 0), 1000);
        string Order() => string.Join(" ", h.Draw().World.Select(i => i.Source.Name));
        Assert.Equal("low body hat back front later", Order());
        // The group's order moves the whole figure.
        group.SortingOrder = 20;
        Assert.Equal("low back front later body hat", Order());
    }

    [Fact]
    public void OverlapPoint_takes_the_lowest_z_then_the_one_drawn_in_front_then_the_last_created()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        // The box takes its size from the sprite already on the object. With Pics/Box 2 wide,
        // "far" covers x from -1 to 1 and "near" from -0.5 to 1.5.
        Sprite(h, "far", new(0, 0, 1), 50).GameObject.AddComponent<BoxCollider2D>();
        Sprite(h, "near", new(0.5f, 0, 0), 1).GameObject.AddComponent<BoxCollider2D>();
        // x = 0.2 lies in both boxes. "near" wins by its lower z although its sorting order is 1
        // against 50, so depth is compared before order.
        Assert.Equal("near", h.Game.Physics.OverlapPoint(new Vector2(0.2f, 0))!.Name);
        Assert.Equal("far", h.Game.Physics.OverlapPoint(new Vector2(-0.8f, 0))!.Name);

        Sprite(h, "top", new(0.5f, 0, 0), 9).GameObject.AddComponent<BoxCollider2D>();
        // The circle covers x from 0.2 to 0.8. At 0.5 it ties with "top" on z and order and wins
        // as the later one; at 1.3 it is missed, and "top" beats "near" by order 9 against 1.
        Sprite(h, "twin", new(0.5f, 0, 0), 9).GameObject.AddComponent<CircleCollider2D>().Radius = 0.3f;
        Assert.Equal("twin", h.Game.Physics.OverlapPoint(new Vector2(0.5f, 0))!.Name);
        Assert.Equal("top", h.Game.Physics.OverlapPoint(new Vector2(1.3f, 0))!.Name);
        Assert.Null(h.Game.Physics.OverlapPoint(new Vector2(5, 5)));

        // A collider follows scale and a mirroring half turn of its object.
        var wide = new GameObject("wide");
        wide.Transform.Position = new Vector3(10, 0, 0);
        wide.Transform.LocalScale = new Vector3(4, 1, 1);
        wide.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        // For a box one unit wide, scale 4 makes it 4 wide and the offset 1. The half turn flips
        // the offset to -1, so the box covers 7 to 11. Without the flip it would cover 9 to 13,
        // and both checks below would fail.
        wide.AddComponent<BoxCollider2D>().Offset = new Vector2(0.25f, 0);
        Assert.Equal("wide", h.Game.Physics.OverlapPoint(new Vector2(8.1f, 0))!.Name);
        Assert.Null(h.Game.Physics.OverlapPoint(new Vector2(11.5f, 0)));
    }

    [Fact]
    public void Bodies_integrate_velocity_force_mass_and_drag_on_the_fixed_step_and_sleep_when_still()
    {
        using var h = GameHarness.StartEmpty();
        var walker = new GameObject("walker").AddComponent<Rigidbody2D>();
        walker.Velocity = new Vector2(4, 0);
        h.RunSeconds(1);
        Assert.Equal(4, walker.Position.X, 3);

        var pushed = new GameObject("pushed").AddComponent<Rigidbody2D>();
        pushed.Mass = 2;
        var pusher = pushed.GameObject.AddComponent<ActionBehaviour>();
        // The force is added again on each fixed step, since one push would act for a single step
        // only.
        pusher.OnFixed = () => pushed.AddForce(new Vector2(2, 0));
        h.RunSeconds(1);
        // a = F/m = 1: after 50 steps of 0.02 s, v = 1 and x = sum of v·dt = 0.51.
        Assert.Equal(1, pushed.Velocity.X, 3);
        // Velocity is updated before position, so step k moves 0.02 · k · 0.02. The sum for k = 1
        // to 50 is 0.0004 · 1275 = 0.51; moving first would give 0.49.
        Assert.Equal(0.51, pushed.Position.X, 3);

        // With the push gone, drag alone acts in the next step. It divides the velocity by 1 +
        // drag · dt = 1.02 rather than multiplying it by 0.98.
        pusher.OnFixed = null;
        pushed.Drag = 1;
        h.Step();
        Assert.Equal(1 / 1.02, pushed.Velocity.X, 4);
        pushed.Velocity = Vector2.Zero;
        // A body must stay still for a while before it sleeps: 0.4 s is too short, 0.6 s in total
        // is enough.
        h.RunSeconds(0.4);
        Assert.False(pushed.IsSleeping);
        h.RunSeconds(0.2);
        Assert.True(pushed.IsSleeping);
        // Setting a velocity wakes the body at once, with no step in between.
        pushed.Velocity = new Vector2(0, 1);
        Assert.True(pushed.IsAwake);
    }

    [Fact]
    public void The_animator_follows_its_flags_with_clip_frames_and_normalised_time()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        var speaker = new GameObject("Speaker");
        // Starts with the coin picture, so finding the box after one step proves that the Idle
        // clip wrote it. The animator sits on the parent and changes its children.
        var cone = Sprite(h, "Cone", Vector3.Zero, 0, speaker.Transform, "Pics/Coin");
        var notes = new GameObject("Notes", speaker.Transform);
        var anim = speaker.AddComponent<Animator>();
        anim.Controller = h.Game.Resources.LoadController("speaker");
        h.Step();
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.Equal("Pics/Box", cone.Sprite!.Path);

        anim.SetBool("IsPlay", true);
        // The flag takes effect on the next step. That step spends no clip time: one more step of
        // 0.02 s at speed 2 would make the reading below 0.64.
        h.Step();
        Assert.Equal("Play", anim.CurrentStateName);
        h.RunSeconds(0.3);
        // Speed 2: 0.3 s is 0.6 of the clip.
        Assert.Equal(0.6, anim.NormalizedTime, 2);
        Assert.Equal("Pics/Coin", cone.Sprite!.Path);
        Assert.Equal(2.4, cone.Transform.LocalPosition.X, 2);
        Assert.True(notes.ActiveSelf);
        h.RunSeconds(0.1);
        Assert.False(notes.ActiveSelf);

        anim.SetBool("IsPlay", false);
        h.Step();
        Assert.Equal("Idle", anim.CurrentStateName);

        // Play enters a state directly, without a flag. Winner then falls back to Idle by itself
        // once its clip has run out, which the 0.56 s in total covers.
        anim.Play("Winner");
        h.RunSeconds(0.26);
        Assert.Equal(1.5, cone.Transform.LocalScale.Y, 1);
        Assert.True(anim.NormalizedTime is > 0.5f and < 0.6f);
        h.RunSeconds(0.3);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void A_body_part_shows_the_picture_of_its_category_and_label_from_the_model_library()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        var model = new GameObject("BaseMale");
        model.AddComponent<SpriteLibrary>().Categories = new()
        {
            ["Shirt"] = new() { ["Base"] = "Pics/Box", ["MA01"] = "Pics/Coin" },
        };
        // The library sits two levels above the part, so the resolver has to search up through its
        // ancestors.
        var shirt = new GameObject("Shirt", new GameObject("Body", model.Transform).Transform);
        var renderer = shirt.AddComponent<SpriteRenderer>();
        var resolver = shirt.AddComponent<SpriteResolver>();
        Assert.True(resolver.SetCategoryAndLabel("Shirt", "Base"));
        Assert.Equal("Pics/Box", renderer.Sprite!.Path);
        Assert.True(resolver.SetCategoryAndLabel("Shirt", "MA01"));
        Assert.Equal("Pics/Coin", renderer.Sprite!.Path);
        // A look the library lacks leaves the picture as it was.
        Assert.False(resolver.SetCategoryAndLabel("Shirt", "FA01"));
        Assert.Equal("Pics/Coin", renderer.Sprite!.Path);
    }

    [Fact]
    public void Sprite_sizes_come_from_the_svg_without_rendering_it()
    {
        // Gives the size, or null when none can be read. Width and height come first, with or
        // without px; a missing side follows from the viewBox ratio, as 72 · 18 / 36 = 36;
        // percentages count as missing.
        Vector2? Size(string svg) => SvgSize.Read(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svg)));
        Assert.Equal(new Vector2(200, 100), Size("<svg xmlns='http://www.w3.org/2000/svg' width='200' height='100px'/>"));
        Assert.Equal(new Vector2(36, 36), Size("<svg viewBox='0 0 36 36'/>"));
        Assert.Equal(new Vector2(72, 36), Size("<svg width='72' viewBox='0 0 36 18'/>"));
        Assert.Equal(new Vector2(36, 18), Size("<svg width='100%' height='100%' viewBox='0,0,36,18'/>"));
        Assert.Null(Size("<svg/>"));
        Assert.Null(Size("not xml"));
    }

    [Fact]
    public void Resources_map_paths_to_files_and_refuse_paths_that_leave_the_assets()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        var r = h.Game.Resources;
        Assert.Equal(new Vector2(2, 1), r.LoadSprite("Pics/Box")!.Size);
        Assert.Contains("Xin chào", r.LoadText("Json/lines.json")!.Text);
        // The same instance comes back for a repeated path, so loaded text is cached. The
        // extension may be left out, as the line above shows with it.
        Assert.Same(r.LoadText("Json/lines"), r.LoadText("Json/lines"));
        Assert.NotNull(r.LoadText("Json/lines"));
        Assert.Null(r.LoadSprite("Pics/Nothing"));
        // A path that climbs out of the assets gives null like a missing file, but is logged at
        // Error level.
        Assert.Null(r.LoadSprite("../scenes/sample"));
        Assert.Contains(h.Log.Lines, l => l.Message.Contains("Pics/Nothing"));
        Assert.Contains(h.Log.Lines, l => l.Level == GameLogLevel.Error && l.Message.Contains("../scenes/sample"));
    }

    [Fact]
    public void A_world_canvas_hangs_over_its_object_and_draws_among_the_sprites()
    {
        using var h = GameHarness.StartEmpty(TestData.Assets);
        var house = Sprite(h, "House", new(2, 0, 0), 10);
        // Asking for a UI object gives it a RectTransform, which the cast below depends on.
        var canvasGo = h.Game.CreateObject("CanvasInfo", house.Transform, ui: true);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.SortingOrder = 300;
        var rt = (RectTransform)canvasGo.Transform;
        rt.SizeDelta = new Vector2(100, 20);
        rt.LocalScale = new Vector3(0.02f, 0.02f, 1);
        rt.LocalPosition = new Vector3(0, 1, 0);
        // Anchors from zero to one with no extra size stretch the label over the whole canvas, so
        // its bounds are those of the canvas.
        var label = h.Game.CreateObject("NameUser", rt, ui: true);
        ((RectTransform)label.Transform).AnchorMin = Vector2.Zero;
        ((RectTransform)label.Transform).AnchorMax = Vector2.One;
        ((RectTransform)label.Transform).SizeDelta = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.Value = "Lan";
        text.FontSize = 10;
        Sprite(h, "Tree", new(2, 0, 0), 200);
        h.Step();
        var world = h.Draw().World;
        Assert.Equal(["House", "Tree", "NameUser"], world.Select(i => i.Source.Name));
        var item = world[^1];
        // The canvas is centred at (2, 1) and measures 100 · 0.02 = 2 by 20 · 0.02 = 0.4, so its
        // lower corner is (1, 0.8). The font size shrinks likewise, from 10 to 0.2.
        Assert.Equal(new RectF(1, 0.8f, 2, 0.4f), Round(item.Bounds));
        Assert.Equal(0.2f, item.Text!.FontSize, 3);
        Assert.Equal("NameUser", h.Game.UI.Raycast(h.WorldToScreen(new Vector2(2.5f, 1)))!.Name);
    }

    /// <summary>
    /// Scaling by 0.02f leaves small float errors, and the rectangles are compared exactly, so each
    /// side is cut to three decimals first.
    /// </summary>
    private static RectF Round(RectF r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
