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

    private readonly List<string> _missing = new();

    public void Draw(FrameDrawList frame, int windowWidth, int windowHeight)
    {
        ItemsDrawn = 0;
        PrepareSprites(frame.World);
        PrepareSprites(frame.Screen);
        RL.ClearBackground(ToRaylib(frame.Background with { A = 1f }));
        Rlgl.DisableBackfaceCulling(); // mirrored items (figures turned about y) wind the other way
        DrawList(frame.World, ListSpace.World(frame.WorldView, windowWidth, windowHeight));
        DrawList(frame.Screen, ListSpace.Screen(windowHeight));
        SetScissor(null);
    }

    private void PrepareSprites(List<DrawItem> items)
    {
        _missing.Clear();
        foreach (var item in items)
            if (item.Sprite?.FilePath is { } file && !_sprites.Contains(file)) _missing.Add(file);
        if (_missing.Count > 0) _sprites.Prepare(_missing);
    }

    private void DrawList(List<DrawItem> items, ListSpace space)
    {
        foreach (var item in items)
        {
            SetScissor(item.Clip is { } clip ? space.ToWindow(clip) : null);
            if (item.Kind == DrawKind.Text)
            {
                if (item.Text is { } layout) DrawText(item, layout, space);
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
