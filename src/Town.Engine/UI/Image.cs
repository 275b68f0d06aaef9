/*
 * Turns a sprite or plain colour into one draw item for the canvas's list. AddDrawItem first fits
 * the rectangle to the sprite's proportions if asked, then cuts it to the fill amount, so a
 * partial fill is measured on the fitted picture and not on the whole element.
 */
using System.Numerics;

namespace Town.Engine;

/// <summary>A UI picture; without a sprite, a plain rectangle of its colour.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Has an effect only with ImageType.Filled, and is clamped to 0 to 1 when drawn, not when set.
    /// </summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite (100 picture units make 100 canvas units).</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SetSize(Sprite.PixelSize);
    }

    internal override void AddDrawItem(List<DrawItem> list, in UiDrawContext ctx)
    {
        var rt = RectTransform;
        var r = rt.Rect;
        if (PreserveAspect && Sprite is { PixelSize: { X: > 0, Y: > 0 } ps})
        {
            // The smaller ratio makes the picture fit both ways, and the remainder is split evenly
            // to centre it: a 50 by 50 picture in a 200 by 100 rectangle is drawn 100 by 100, 50
            // in from the left.
            var scale = MathF.Min(r.Width / ps.X, r.Height / ps.Y);
            var w = ps.X * scale;
            var h = ps.Y * scale;
            r = new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        var uvMin = Vector2.Zero;
        var uvMax = Vector2.One;
        if (Type == ImageType.Filled)
        {
            var f = Math.Clamp(FillAmount, 0, 1);
            // An empty fill adds no item at all.
            if (f <= 0) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                // Rectangle and texture range shrink by the same fraction, so the picture is
                // uncovered instead of squeezed.
                r = r with { Width = r.Width * f };
                uvMax.X = f;
            }
            else
            {
                r = r with { Height = r.Height * f };
                // The rectangle keeps its lower edge, so the texture range must keep its end and
                // move its start: a fill of 0.25 uses V from 0.75 to 1.
                uvMin.Y = 1 - f;
            }
        }
        var c = Color;
        var item = new DrawItem
        {
            Kind = DrawKind.Image,
            Sprite = Sprite,
            Color = c with { A = c.A * ctx.Alpha },
            UvMin = uvMin,
            UvMax = uvMax,
            Clip = ctx.Clip,
            Source = this,
        };
        ctx.SetCorners(ref item, rt, r);
        list.Add(item);
    }
}
