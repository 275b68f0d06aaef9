using System.Globalization;
using System.Numerics;
using System.Text;
using Town.Engine;

namespace Town.Client.Tests.Character.Support;

/// <summary>
/// Writes the world part of a frame's draw list as one SVG picture (each sprite placed by its corners), so a
/// test can keep a look at what the figures are made of without a window.
/// </summary>
internal static class DrawListPicture
{
    public static string ToSvg(FrameDrawList frame, RectF view, float pixelsPerUnit = 100)
    {
        var w = view.Width * pixelsPerUnit;
        var h = view.Height * pixelsPerUnit;
        var svg = new StringBuilder();
        svg.Append(Inv($"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\">"));
        svg.Append(Inv($"<rect width=\"{w}\" height=\"{h}\" fill=\"#fdf6e3\"/>"));
        foreach (var item in frame.World)
        {
            if (item.Kind != DrawKind.Sprite || item.Sprite?.FilePath is not { } file) continue;
            Vector2 P(Vector2 world) => new((world.X - view.X) * pixelsPerUnit, (view.YMax - world.Y) * pixelsPerUnit);
            var tl = P(item.TopLeft);
            var tr = P(item.TopRight);
            var bl = P(item.BottomLeft);
            var size = item.Sprite.PixelSize;
            var a = (tr - tl) / size.X;
            var c = (bl - tl) / size.Y;
            svg.Append(Inv($"<image xlink:href=\"{DataUri(file)}\" width=\"{size.X}\" height=\"{size.Y}\" opacity=\"{item.Color.A}\" transform=\"matrix({a.X} {a.Y} {c.X} {c.Y} {tl.X} {tl.Y})\"/>"));
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    // The converter loads no files from outside the picture's folder, so each part travels inside it.
    private static string DataUri(string file) =>
        (file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? "data:image/svg+xml;base64," : "data:image/png;base64,") +
        Convert.ToBase64String(File.ReadAllBytes(file));

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
