using System.Numerics;
using Raylib_cs;

namespace Town.Engine.Raylib;

/// <summary>
/// Draws a frame's draw lists: the world through the camera's view stretched over the window, then the
/// canvas in window pixels. Items come back to front; clip rectangles become scissor regions.
/// Main thread only, between BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibRenderer
{
    private readonly SpriteTextureCache _sprites;
    private readonly TextPainter _text;
    private (int X, int Y, int W, int H)? _scissor;

    public RaylibRenderer(SpriteTextureCache sprites, FontLibrary fonts)
    {
        _sprites = sprites;
        _text = new TextPainter(fonts);
    }

    public int ItemsDrawn { get; private set; }

    private readonly List<string> _files = new();
    private readonly Dictionary<string, float> _drawnAt = new(StringComparer.Ordinal);

    public void Draw(FrameDrawList frame, int windowWidth, int windowHeight)
    {
        ItemsDrawn = 0;
        var world = ListSpace.World(frame.WorldView, windowWidth, windowHeight);
        var screen = ListSpace.Screen(windowHeight);
        // A world sprite at its own size shows this many window pixels per SVG unit.
        _sprites.DrawnScale = MathF.Max(world.ScaleX, world.ScaleY) / Sprite.PixelsPerUnit;
        _files.Clear();
        _drawnAt.Clear();
        NoteSprites(frame.World, world);
        NoteSprites(frame.Screen, screen);
        foreach (var item in frame.Screen)
            if (item.View is { } view) NoteSprites(view.World, ViewSpace(item, view, screen));
        if (_files.Count > 0) _sprites.Prepare(_files, _drawnAt);
        RL.ClearBackground(ToRaylib(frame.Background with { A = 1f }));
        Rlgl.DisableBackfaceCulling(); // mirrored items (figures turned about y) wind the other way
        DrawList(frame.World, world);
        DrawList(frame.Screen, screen);
        SetScissor(null);
    }

    /// <summary>Each sprite file of the list with the most window pixels per SVG unit that any of its items is drawn at.</summary>
    private void NoteSprites(List<DrawItem> items, ListSpace space)
    {
        foreach (var item in items)
        {
            if (item.Sprite is not { FilePath: { } file } sprite) continue;
            var tl = space.ToWindow(item.TopLeft);
            var across = Vector2.Distance(tl, space.ToWindow(item.TopRight));
            var down = Vector2.Distance(tl, space.ToWindow(item.BottomLeft));
            var shownW = MathF.Abs(item.UvMax.X - item.UvMin.X) * sprite.PixelSize.X;
            var shownH = MathF.Abs(item.UvMax.Y - item.UvMin.Y) * sprite.PixelSize.Y;
            var scale = MathF.Max(shownW > 1e-3f ? across / shownW : 0, shownH > 1e-3f ? down / shownH : 0);
            if (_drawnAt.TryGetValue(file, out var known))
            {
                if (scale > known) _drawnAt[file] = scale;
            }
            else
            {
                _drawnAt[file] = scale;
                _files.Add(file);
            }
        }
    }

    private void DrawList(List<DrawItem> items, ListSpace space, (int X, int Y, int W, int H)? outer = null)
    {
        foreach (var item in items)
        {
            SetScissor(Intersect(item.Clip is { } clip ? space.ToWindow(clip) : null, outer));
            if (item.Kind == DrawKind.Text)
            {
                if (item.Text is { } layout) DrawText(item, layout, space);
            }
            else if (item.Kind == DrawKind.CameraView)
            {
                if (item.View is { } view) DrawCameraView(item, view, space, outer);
            }
            else
            {
                DrawQuad(item, space);
            }
            ItemsDrawn++;
        }
    }

    private void DrawQuad(in DrawItem item, ListSpace space)
    {
        if (item.Color.A <= 0f) return;
        Texture2D? texture = null;
        if (item.Sprite?.FilePath is { } file)
        {
            if (_sprites.Get(file) is not { } sprite) return; // unreadable picture: warned once, drawn as nothing
            texture = sprite.Texture;
        }
        var tl = space.ToWindow(item.TopLeft);
        var tr = space.ToWindow(item.TopRight);
        var br = space.ToWindow(item.BottomRight);
        var bl = space.ToWindow(item.BottomLeft);
        var c = ToRaylib(item.Color);
        Rlgl.SetTexture(texture?.Id ?? 0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        // Counter-clockwise on screen, as raylib's own textured quads; a mirrored item (a figure turned about
        // the vertical axis) is wound the other way and goes out in reverse, or back-face culling drops it.
        var mirrored = (tr.X - tl.X) * (bl.Y - tl.Y) - (tr.Y - tl.Y) * (bl.X - tl.X) < 0;
        if (!mirrored)
        {
            Rlgl.TexCoord2f(item.UvMin.X, item.UvMin.Y); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(item.UvMin.X, item.UvMax.Y); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(item.UvMax.X, item.UvMax.Y); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(item.UvMax.X, item.UvMin.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        }
        else
        {
            Rlgl.TexCoord2f(item.UvMin.X, item.UvMin.Y); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(item.UvMax.X, item.UvMin.Y); Rlgl.Vertex2f(tr.X, tr.Y);
            Rlgl.TexCoord2f(item.UvMax.X, item.UvMax.Y); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(item.UvMin.X, item.UvMax.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // A second camera: its own list, mapped from its view onto the item's rectangle and scissored to it.
    private void DrawCameraView(in DrawItem item, CameraViewList view, ListSpace space, (int X, int Y, int W, int H)? outer)
    {
        var rect = space.ToWindow(item.Bounds);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var bounds = Intersect((rect.X, rect.Y, rect.Width, rect.Height), Intersect(item.Clip is { } clip ? space.ToWindow(clip) : null, outer));
        DrawList(view.World, ViewSpace(item, view, space), bounds ?? (0, 0, 0, 0));
    }

    private static ListSpace ViewSpace(in DrawItem item, CameraViewList view, ListSpace space) =>
        ListSpace.Inside(view.WorldView, space.ToWindow(item.Bounds), (int)space.WindowHeight);

    private static (int X, int Y, int W, int H)? Intersect((int X, int Y, int W, int H)? a, (int X, int Y, int W, int H)? b)
    {
        if (a is not { } p) return b;
        if (b is not { } q) return a;
        var x0 = Math.Max(p.X, q.X);
        var y0 = Math.Max(p.Y, q.Y);
        var x1 = Math.Min(p.X + p.W, q.X + q.W);
        var y1 = Math.Min(p.Y + p.H, q.Y + q.H);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void DrawText(in DrawItem item, TextLayout layout, ListSpace space)
    {
        var a = space.ToWindow(item.TopLeft);
        var b = space.ToWindow(item.BottomRight);
        var left = MathF.Min(a.X, b.X);
        var top = MathF.Min(a.Y, b.Y);
        _text.Draw(layout, left, top, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y), space.SizeScale, item.Color);
    }

    private void SetScissor((int X, int Y, int W, int H)? rect)
    {
        if (rect == _scissor) return;
        if (_scissor is not null) RL.EndScissorMode();
        _scissor = rect;
        if (rect is { } r) RL.BeginScissorMode(r.X, r.Y, r.W, r.H);
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
