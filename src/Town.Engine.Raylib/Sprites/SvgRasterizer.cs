using System.Xml;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Town.Engine.Raylib;

/// <summary>
/// Turns sprite files (SVG, or PNG as a fallback) into pixels at a quality level's scale. Without
/// smoothing, shapes are drawn with crisp edges, so the level is visibly cheaper and sharper-stepped.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>Textures larger than this on a side are scaled down to it; GPUs and drivers differ above.</summary>
    public const int MaxSide = 4096;

    // Sprite files are our own data, but a DOCTYPE must still never pull anything in.
    private static readonly XmlReaderSettings ReaderSettings = new() { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };

    /// <summary>Rasterises a tiny picture so that the first real one does not pay for loading and compiling the SVG code.</summary>
    public static void WarmUp()
    {
        foreach (var q in new[] { QualityLevels.All[0], QualityLevels.Highest })
            RasterizeSvg("<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><path d='M0 0 L10 5 Z' fill='#fff' stroke='#000'/><text x='1' y='9'>a</text></svg>", q);
    }

    public static RasterImage Rasterize(string path, QualityLevel quality)
    {
        if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            return RasterizeSvg(File.ReadAllText(path), quality);
        return DecodeBitmap(File.ReadAllBytes(path), quality);
    }

    public static RasterImage RasterizeSvg(string svgText, QualityLevel quality)
    {
        XDocument doc;
        using (var text = new StringReader(svgText))
        using (var xml = XmlReader.Create(text, ReaderSettings))
            doc = XDocument.Load(xml);
        if (doc.Root is null) throw new FormatException("The SVG has no root element.");
        if (!quality.SmoothEdges) doc.Root.SetAttributeValue("shape-rendering", "crispEdges");

        using var svg = new SKSvg();
        using (var reader = doc.CreateReader())
            svg.Load(reader);
        var picture = svg.Picture ?? throw new FormatException("The SVG could not be read.");
        var bounds = picture.CullRect;
        var unitW = Math.Max(1f, bounds.Width);
        var unitH = Math.Max(1f, bounds.Height);

        var scale = ClampScale(unitW, unitH, quality.RasterScale);
        var w = Math.Max(1, (int)MathF.Ceiling(unitW * scale));
        var h = Math.Max(1, (int)MathF.Ceiling(unitH * scale));

        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / unitW, h / unitH);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        return new RasterImage(w, h, bitmap.Bytes, unitW, unitH);
    }

    private static RasterImage DecodeBitmap(byte[] bytes, QualityLevel quality)
    {
        using var decoded = SKBitmap.Decode(bytes) ?? throw new FormatException("The picture could not be decoded.");
        var scale = ClampScale(decoded.Width, decoded.Height, quality.RasterScale);
        var w = Math.Max(1, (int)MathF.Round(decoded.Width * scale));
        var h = Math.Max(1, (int)MathF.Round(decoded.Height * scale));
        var sampling = quality.SmoothEdges ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear) : new SKSamplingOptions(SKFilterMode.Nearest);
        using var target = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!decoded.ScalePixels(target, sampling)) throw new FormatException("The picture could not be scaled.");
        return new RasterImage(w, h, target.Bytes, decoded.Width, decoded.Height);
    }

    private static float ClampScale(float unitW, float unitH, float scale)
    {
        var side = Math.Max(unitW, unitH) * scale;
        return side > MaxSide ? scale * MaxSide / side : scale;
    }
}
