/*
 * Builds a fixed town-like scene in a headless game and runs it on a hand-driven clock, to be
 * timed against the plain loop. The constructor does all the building; after that a frame is a
 * clock step, a tick and a draw-list build. Positions, phases, sprite orders and collider sizes
 * repeat the numbers in PlainFrame, so a change on one side needs the same change on the other or
 * the checksums part. The caller should hold the scope from MakeCurrent while it runs frames.
 */
using System.Numerics;
using Town.Engine;

namespace Town.Benchmarks.Engine;

/// <summary>The engine side: a town-sized scene built in code, run one frame at a time.</summary>
internal sealed class FrameScene
{
    private readonly Game _game;
    private readonly ManualClock _clock = new();
    private readonly List<Mover> _movers = new();
    private readonly Prober _prober;
    private int _drawn;

    public FrameScene()
    {
        _game = new Game(_clock, new GameOptions { Log = new RecordingGameLog() });
        // Objects made below with a bare constructor name no game, so they need this one current;
        // the scope ends with the constructor.
        using var _ = _game.MakeCurrent();
        var sprite = new Sprite("Bench/Box", null, new Vector2(40, 40));
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -20);
        cam.AddComponent<Camera>();
        // Counts objects by hand, starting with the camera, so that the filler loop below knows
        // how many to add.
        var objects = 1;

        // 40 figures of 5 parts in sorting groups, 80 of them moving (the figures and 40 lone walkers).
        var street = new GameObject("Street");
        objects++;
        for (var f = 0; f < 40; f++)
        {
            var fig = new GameObject($"Figure{f}", street.Transform);
            fig.AddComponent<SortingGroup>().SortingOrder = 200;
            fig.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 1);
            objects++;
            SpriteRenderer? body = null;
            for (var p = 0; p < 5; p++)
            {
                var part = new GameObject($"Part{p}", fig.Transform);
                part.Transform.LocalPosition = new Vector3(0, p * 0.1f, 0);
                var r = part.AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                r.SortingOrder = p;
                body ??= r;
                objects++;
            }
            // The mover shifts the whole figure but writes its order to the first part only; the
            // group keeps 200.
            AddMover(fig, body!, f);
        }
        for (var w = 0; w < 40; w++)
        {
            var walker = new GameObject($"Walker{w}", street.Transform);
            var r = walker.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            walker.AddComponent<CircleCollider2D>().Radius = 0.3f;
            // Walkers continue the figures' numbering, 40 to 79, as the phase array of the plain
            // loop does.
            AddMover(walker, r, 40 + w);
            objects++;
        }
        // 160 still sprites in the view (stalls, scenery) with 60 colliders.
        for (var i = 0; i < 160; i++)
        {
            var go = new GameObject($"Scenery{i}");
            // Integer division makes rows of 20: i = 25 lands at x -4.5, y -3.5, z 1.
            go.Transform.Position = new Vector3(-9.5f + i % 20, -4.5f + i / 20, i % 3);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = i % 7;
            if (i < 60) go.AddComponent<BoxCollider2D>();
            objects++;
        }
        // Empty holders and off-screen objects up to 560 (the UI adds the rest).
        var holder = new GameObject("Quarters");
        objects++;
        // 443 objects exist by now, so this adds 117; they have no renderer and cost only their
        // place in the tree.
        while (objects < 560)
        {
            var go = new GameObject($"Holder{objects}", holder.Transform);
            go.Transform.LocalPosition = new Vector3(-90 + objects % 30, 20, 0);
            objects++;
        }
        // 40 UI widgets: 10 buttons with a text each, 10 images and 10 texts, under a screen canvas.
        var canvas = _game.CreateObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < 10; i++)
        {
            var btn = Rect(canvas.Transform, $"Btn{i}", new Vector2(20 + i * 150, 20), new Vector2(140, 60));
            btn.GameObject.AddComponent<Image>();
            btn.GameObject.AddComponent<Button>();
            var label = Rect(btn, "Text", new Vector2(0, 0), new Vector2(140, 60));
            label.GameObject.AddComponent<Text>().Value = $"<b>Nút</b> {i}";
            var img = Rect(canvas.Transform, $"Icon{i}", new Vector2(20 + i * 150, 700), new Vector2(60, 60));
            img.GameObject.AddComponent<Image>();
            var t = Rect(canvas.Transform, $"Info{i}", new Vector2(90 + i * 150, 700), new Vector2(80, 60));
            t.GameObject.AddComponent<Text>().Value = $"<color=#FFFF05>{i * 1000:#,##0}</color>";
        }
        _prober = new GameObject("Prober").AddComponent<Prober>();
        // Counted from the real tree, because the hand count stops at 560 and misses the canvas,
        // widgets and prober.
        ObjectCount = _game.RootObjects.Sum(Count);

    }

    public int ObjectCount { get; }

    private void AddMover(GameObject go, SpriteRenderer r, int i)
    {
        var m = go.AddComponent<Mover>();
        // Must equal the plain loop's phase for the same index, or the sums of x differ.
        m.Phase = i * 0.37f;
        m.Renderer = r;
        _movers.Add(m);
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = parent.Game.CreateObject(name, parent, ui: true);
        // The cast relies on the object having been created with ui: true.
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    private static int Count(GameObject go) => 1 + go.Transform.Children.Sum(c => Count(c.GameObject));

    /// <summary>Keeps the scene's game current over many frames, as the window host does while it runs.</summary>
    public Game.Scope MakeCurrent() => _game.MakeCurrent();

    public void Frame()
    {
        // The same 0.02 s step as the plain loop, taken before the tick so that movers see the new
        // time.
        _clock.Advance(0.02);
        _game.Tick();
        _drawn = _game.Rendering.BuildFrame().World.Count;
    }

    /// <summary>Time and allocations of the loop part and of the draw-list part, for finding where a frame goes.</summary>
    public (double Tick, double Draw, long TickBytes, long DrawBytes) FrameParts()
    {
        // This runs a real frame too, so it adds to the checksum; compare checksums before calling
        // it.
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _clock.Advance(0.02);
        _game.Tick();
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        var a1 = GC.GetAllocatedBytesForCurrentThread();
        _drawn = _game.Rendering.BuildFrame().World.Count;
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        var a2 = GC.GetAllocatedBytesForCurrentThread();
        // Timer ticks per microsecond: at 1,000,000,000 ticks a second this is 1000, so 25,000
        // ticks give 25 µs.
        var f = System.Diagnostics.Stopwatch.Frequency / 1e6;
        return ((t1 - t0) / f, (t2 - t1) / f, a1 - a0, a2 - a1);
    }

    public double Checksum => _movers.Sum(m => m.Sum) + _prober.Hits;

    /// <summary>
    /// Clears the totals but not the clock, so both sides must be reset after the same number of
    /// frames.
    /// </summary>
    public void ResetChecks()
    {
        foreach (var m in _movers) m.Sum = 0;
        _prober.Hits = 0;
    }

    /// <summary>
    /// The widget and point-test counts are fixed text, to be kept in step by hand; the drawn count
    /// is the last frame's.
    /// </summary>
    public string Describe() =>
        $"{ObjectCount} objects, {_movers.Count} updating, {_game.UI.Canvases.Count} canvas with 40 widgets, {_drawn} sprites drawn, 20 point tests";
}
