using System.Security.Cryptography;
using System.Text;
using SkiaSharp;

namespace Town.Engine.Raylib;

/// <summary>
/// Rasterised sprites kept as PNG files in the user's cache directory, so the next start reads them
/// instead of drawing the SVG again. An entry is keyed by the sprite file's path, size and change time
/// and by the quality level, so an edited picture or another level never reads a stale entry. Files are
/// written by a temporary file and a rename; anything unreadable counts as missing.
/// </summary>
public sealed class RasterDiskCache
{
    // Bump when rasterising changes, so old entries are not used.
    private const string Format = "1";

    private readonly string _folder;
    private readonly Action<string> _warn;
    private int _warned;

    public RasterDiskCache(string folder, Action<string> warn)
    {
        _folder = folder;
        _warn = warn;
    }

    /// <summary>$XDG_CACHE_HOME (or ~/.cache) + town/sprites, and the like elsewhere.</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : OperatingSystem.IsLinux()
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache")
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(root, "town", "sprites");
    }

    public string? EntryFor(string file, QualityLevel quality)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return null;
            var key = $"{Format}|{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{quality.Name}|{quality.RasterScale}|{quality.SmoothEdges}";
            var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..32].ToLowerInvariant();
            return Path.Combine(_folder, hash + ".png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The cached pixels, or null when there is no usable entry.</summary>
    public RasterImage? TryRead(string file, QualityLevel quality)
    {
        if (EntryFor(file, quality) is not { } entry || !File.Exists(entry)) return null;
        try
        {
            using var stream = File.OpenRead(entry);
            using var codec = SKCodec.Create(stream);
            if (codec is null) return null;
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[info.BytesSize];
            unsafe
            {
                fixed (byte* p = pixels)
                    if (codec.GetPixels(info, (nint)p) != SKCodecResult.Success) return null;
            }
            // The picture's own size only matters for drawing from the engine's sizes; this is near enough.
            return new RasterImage(info.Width, info.Height, pixels, info.Width / quality.RasterScale, info.Height / quality.RasterScale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Keeps the pixels for the next start; failures are warned about once and otherwise ignored.</summary>
    public void Write(string file, QualityLevel quality, RasterImage image)
    {
        if (EntryFor(file, quality) is not { } entry) return;
        try
        {
            Directory.CreateDirectory(_folder);
            using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            System.Runtime.InteropServices.Marshal.Copy(image.Rgba, 0, bitmap.GetPixels(), image.Rgba.Length);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 1);
            if (data is null) return;
            var temp = entry + "." + Environment.ProcessId + ".tmp";
            using (var stream = File.Create(temp)) data.SaveTo(stream);
            File.Move(temp, entry, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0) _warn($"Sprite cache {_folder} cannot be written: {e.Message}");
        }
    }
}
