/*
 * Checks SvgRasterizer and the QualityLevels that steer it. Most tests draw one inline picture, a
 * blue square beside a red circle, whose geometry tells which pixel must have which colour at any
 * scale. The others check the order of the levels, malformed input, and the SVG files in the
 * assets folder when there is one.
 */
using Town.Engine.Raylib;

namespace Town.Desktop.Tests;

public sealed class SvgRasterizerTests
{
    private const string RedCircle =
        "<svg xmlns='http://www.w3.org/2000/svg' width='200' height='100'><rect width='100' height='100' fill='#0000ff'/><circle cx='150' cy='50' r='40' fill='#ff0000'/></svg>";

    /// <summary>
    /// PixelAt packs red, green, blue and alpha from the high byte down, so the low byte is alpha.
    /// Values strictly between 0 and 255 occur where a shape covers part of a pixel, which is what
    /// antialiasing leaves along the circle's edge.
    /// </summary>
    private static int PartlyCovered(RasterImage image)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
                if ((image.PixelAt(x, y) & 0xFF) is > 0 and < 255) n++;
        return n;
    }

    [Fact]
    public void Every_level_keeps_the_picture_size_and_scales_its_pixels()
    {
        foreach (var q in QualityLevels.All)
        {
            var image = SvgRasterizer.RasterizeSvg(RedCircle, q);
            Assert.Equal((200f, 100f), (image.UnitWidth, image.UnitHeight));
            // Sizes round up, so a fractional scale cuts nothing off: a scale of 0.33 would make
            // 200 units 66 pixels and 1.5 would make them 300.
            Assert.Equal((int)MathF.Ceiling(200 * q.RasterScale), image.Width);
            Assert.Equal((int)MathF.Ceiling(100 * q.RasterScale), image.Height);
            // Colours land where the picture puts them: blue square left, red circle's centre right.
            Assert.Equal(0x0000FFFFu, image.PixelAt(image.Width / 4, image.Height / 2));
            Assert.Equal(0xFF0000FFu, image.PixelAt(image.Width * 3 / 4, image.Height / 2));
            // The circle reaches only to x 190 and up to y 10, so the top right corner stays
            // transparent.
            Assert.Equal(0u, image.PixelAt(image.Width - 1, 0) & 0xFF);
        }
    }

    [Fact]
    public void Only_smoothing_levels_antialias_edges()
    {
        // Both levels are brought to scale 1, so a difference in resolution cannot explain a
        // difference in edges.
        var crisp = QualityLevels.All.First(q => !q.SmoothEdges) with { RasterScale = 1 };
        var smooth = QualityLevels.All.First(q => q.SmoothEdges) with { RasterScale = 1 };
        Assert.Equal(0, PartlyCovered(SvgRasterizer.RasterizeSvg(RedCircle, crisp)));
        Assert.True(PartlyCovered(SvgRasterizer.RasterizeSvg(RedCircle, smooth)) > 50);
    }

    [Fact]
    public void Levels_are_ordered_from_cheapest_to_finest_with_unique_names()
    {
        var all = QualityLevels.All;
        Assert.Equal(all.Count, all.Select(q => q.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        for (var i = 1; i < all.Count; i++)
        {
            Assert.Equal(i, all[i].Index);
            Assert.True(all[i].RasterScale > all[i - 1].RasterScale);
            // Once a level smooths edges, each later one must too: off, off, on passes, while on,
            // off fails.
            Assert.True(!all[i - 1].SmoothEdges || all[i].SmoothEdges);
        }
        // The lookup must ignore case and return the list's own object, not an equal copy.
        Assert.Same(all[^1], QualityLevels.Find(all[^1].Name.ToUpperInvariant()));
        Assert.Null(QualityLevels.Find("Ultra-Mega"));
    }

    [Theory]
    [InlineData("<svg")]
    [InlineData("<!DOCTYPE svg [<!ENTITY x SYSTEM 'file:///etc/passwd'>]><svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><text>&x;</text></svg>")]
    public void Broken_or_hostile_files_fail_cleanly(string svg)
    {
        var e = Record.Exception(() => SvgRasterizer.RasterizeSvg(svg, QualityLevels.Highest));
        // Finishing without an exception is accepted, but one that is not an XmlException fails
        // the test.
        if (e is not null) Assert.IsAssignableFrom<System.Xml.XmlException>(e);
    }

    [Fact]
    public void Every_sprite_in_the_assets_rasterises()
    {
        var resources = Path.Combine(RepositoryPaths.Root, "assets", "resources");
        if (!Directory.Exists(resources)) return;
        var failures = new List<string>();
        foreach (var file in Directory.EnumerateFiles(resources, "*.svg", SearchOption.AllDirectories))
        {
            // Failures are gathered instead of thrown, so one run names each file that did not
            // rasterise.
            try
            {
                var image = SvgRasterizer.Rasterize(file, QualityLevels.All[0]);
                if (image.Width < 1 || image.Height < 1) failures.Add(file);
            }
            catch (Exception e)
            {
                failures.Add($"{Path.GetRelativePath(resources, file)}: {e.Message}");
            }
        }
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }
}
