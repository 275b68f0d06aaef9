using System.Globalization;
using Town.Engine.Raylib;

namespace Town.Desktop;

/// <summary>
/// One line on where the program's memory is: resident size, the managed heap, the sprite textures and
/// the rest (runtime, libraries, GL driver). Written once, a few seconds after the game scene is shown,
/// so that start-up garbage has had its chance to go; the memory benchmark reads the same line.
/// </summary>
public static class MemoryReport
{
    public const string Marker = "Memory after sign-in";

    /// <summary>How long after the game scene's first frame the line is written.</summary>
    public static readonly TimeSpan Delay = TimeSpan.FromSeconds(3);

    public static string Describe(SpriteTextureCache sprites, FontLibrary fonts)
    {
        const double MiB = 1024 * 1024;
        var info = GC.GetGCMemoryInfo();
        var resident = Environment.WorkingSet / MiB;
        var heap = GC.GetTotalMemory(false) / MiB;
        var committed = info.TotalCommittedBytes / MiB;
        var textures = sprites.TextureBytes / MiB;
        return string.Create(CultureInfo.InvariantCulture,
            $"{Marker}: resident {resident:0.0} MiB; GC heap {heap:0.0} MiB (committed {committed:0.0} MiB at the last collection, {GC.CollectionCount(0)} so far); " +
            $"textures {textures:0.0} MiB in {sprites.Count} sprites; fonts {fonts.TextureBytes / MiB:0.0} MiB ({fonts.Baked}); other native {resident - committed - textures - fonts.TextureBytes / MiB:0.0} MiB");
    }
}
