/*
 * Exercises RasterDiskCache with a small SVG that the constructor writes into a temporary home,
 * beside the cache folder. The tests store a rasterised picture under the SVG's path and a quality
 * level and read it back, or arrange a reason for the read to give null. xUnit constructs the
 * class anew for each test, so no entry carries over from one to another.
 */
using Town.Engine.Raylib;

namespace Town.Desktop.Tests;

public sealed class RasterDiskCacheTests : IDisposable
{
    private readonly TempHome _home = new();
    private readonly List<string> _warnings = [];
    private readonly string _svg;
    private readonly RasterDiskCache _cache;

    public RasterDiskCacheTests()
    {
        _svg = Path.Combine(_home.Path, "Pic.svg");
        File.WriteAllText(_svg, "<svg xmlns='http://www.w3.org/2000/svg' width='300' height='100'><circle cx='50' cy='50' r='45' fill='#c04020'/></svg>");
        _cache = new RasterDiskCache(Path.Combine(_home.Path, "cache"), _warnings.Add);
    }

    public void Dispose() => _home.Dispose();

    [Fact]
    public void A_cached_picture_reads_back_pixel_for_pixel()
    {
        var quality = QualityLevels.Highest;
        var image = SvgRasterizer.Rasterize(_svg, quality);
        // A miss before the write shows that the later hit comes from Write.
        Assert.Null(_cache.TryRead(_svg, quality));
        _cache.Write(_svg, quality, image);

        var back = _cache.TryRead(_svg, quality);
        Assert.NotNull(back);
        Assert.Equal((image.Width, image.Height), (back.Width, back.Height));
        Assert.Equal(image.Rgba, back.Rgba);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Another_level_or_an_edited_picture_never_reads_a_stale_entry()
    {
        _cache.Write(_svg, QualityLevels.Highest, SvgRasterizer.Rasterize(_svg, QualityLevels.Highest));
        Assert.Null(_cache.TryRead(_svg, QualityLevels.All[0]));

        File.WriteAllText(_svg, "<svg xmlns='http://www.w3.org/2000/svg' width='300' height='100'><rect width='300' height='100' fill='#2040c0'/></svg>");
        // Moves the write time a minute ahead, so the edit differs in time even where two quick
        // writes would get the same timestamp.
        File.SetLastWriteTimeUtc(_svg, DateTime.UtcNow.AddMinutes(1));
        Assert.Null(_cache.TryRead(_svg, QualityLevels.Highest));
    }

    [Fact]
    public void A_damaged_entry_counts_as_missing()
    {
        var entry = _cache.EntryFor(_svg, QualityLevels.Highest)!;
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        // The entry's own path now exists, so the null below cannot be put down to a missing file.
        File.WriteAllBytes(entry, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        Assert.Null(_cache.TryRead(_svg, QualityLevels.Highest));
    }
}
