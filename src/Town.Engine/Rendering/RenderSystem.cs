using System.Numerics;

namespace Town.Engine;

/// <summary>
/// Keeps the live sprite renderers and cameras and builds the frame's draw lists: sprites and world
/// canvases ordered by sorting group, sorting order, depth and creation; then the screen canvases.
/// </summary>
public sealed class RenderSystem
{
    private readonly Game _game;
    private readonly SpriteTable _sprites = new();
    private readonly WorldListBuilder _worldList;
    private readonly List<Camera> _cameras = new();
    private readonly FrameDrawList _frame = new();

    internal RenderSystem(Game game)
    {
        _game = game;
        _worldList = new WorldListBuilder(game, _sprites);
    }

    /// <summary>Where the world is seen from when the scene has no camera.</summary>
    public Vector3 DefaultCameraPosition { get; set; } = new(0, 0, -20);

    /// <summary>Drop sprites entirely outside the camera's view from the draw list.</summary>
    public bool Cull { get; set; } = true;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled || c.ShowsInCanvas) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public int RendererCount => _sprites.LiveCount;

    /// <summary>Sorts every build from scratch rather than from the last build's order (tests compare the two).</summary>
    internal bool SortFromScratch
    {
        get => !_worldList.UseLastOrder;
        set => _worldList.UseLastOrder = !value;
    }

    internal void Register(SpriteRenderer r) => _sprites.Register(r);

    internal void Unregister(SpriteRenderer r) => _sprites.Unregister(r);

    internal void RegisterCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    /// <summary>The world rectangle shown: the main camera's view, or 20 × 10 around the default position.</summary>
    public RectF WorldView
    {
        get
        {
            var cam = MainCamera;
            if (cam != null) return cam.View;
            var p = DefaultCameraPosition;
            return new RectF(p.X - 10, p.Y - 5, 20, 10);
        }
    }

    /// <summary>Screen pixels (origin bottom left) to a world point at depth 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var v = WorldView;
        var s = _game.Screen;
        return new Vector3(v.X + screen.X / s.Width * v.Width, v.Y + screen.Y / s.Height * v.Height, 0);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var v = WorldView;
        var s = _game.Screen;
        return new Vector2((world.X - v.X) / v.Width * s.Width, (world.Y - v.Y) / v.Height * s.Height);
    }

    /// <summary>Builds this frame's draw lists (reused between calls).</summary>
    public FrameDrawList BuildFrame()
    {
        // Nothing here creates objects or asks for the current game, so the build does not switch it.
        var view = WorldView;
        _frame.WorldView = view;
        _frame.Background = MainCamera?.BackgroundColor ?? new Color(0.2f, 0.3f, 0.4f);
        _frame.ScreenWidth = _game.Screen.Width;
        _frame.ScreenHeight = _game.Screen.Height;
        _worldList.Build(view, Cull, _frame.World);
        _frame.Screen.Clear();
        _game.UI.BuildScreenList(_frame.Screen);
        return _frame;
    }

    /// <summary>A builder of a second camera's world list, with its own order state; it leaves the main list's hints alone.</summary>
    internal WorldListBuilder NewViewBuilder() => new(_game, _sprites, main: false);

    /// <summary>Adds the draw order position of an object's sprite (used to break ties in hit tests) to <paramref name="into"/>.</summary>
    internal void KeyOf(Transform t, int order, long creation, List<SortEntry> into)
    {
        var start = into.Count;
        for (var p = t; p != null; p = p.Parent)
        {
            var g = WorldListBuilder.FindGroup(p.GameObject);
            if (g != null) into.Add(new SortEntry(g.SortingOrder, p.Position.Z, g.CreationIndex, 0));
        }
        into.Reverse(start, into.Count - start);
        into.Add(new SortEntry(order, t.Position.Z, creation, 0));
    }
}
