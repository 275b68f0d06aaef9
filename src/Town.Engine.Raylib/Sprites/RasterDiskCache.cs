using System.Security.Cryptography;
using System.Text;
using Raylib_cs;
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

    /// <summary>Whether the cache holds no picture yet (a new user's first start).</summary>
    public bool IsEmpty
    {
        get
        {
            try
            {
                return !Directory.Exists(_folder) || !Directory.EnumerateFiles(_folder, "*.png").Any();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return true;
            }
        }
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
    public unsafe RasterImage? TryRead(string file, QualityLevel quality)
    {
        if (TryReadNative(file, quality) is not { } decoded) return null;
        var image = decoded.Image;
        try
        {
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new RasterImage(image.Width, image.Height, pixels, decoded.UnitWidth, decoded.UnitHeight);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// The cached pixels as a native RGBA image, decoded by raylib, so a cache hit loads no picture
    /// library of its own and leaves no pixel buffer behind on the managed heap; null when there is no
    /// usable entry. The caller frees the image.
    /// </summary>
    internal DecodedSprite? TryReadNative(string file, QualityLevel quality)
    {
        if (EntryFor(file, quality) is not { } entry || !File.Exists(entry)) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (bytes.Length < 8 || bytes[1] != (byte)'P' || bytes[2] != (byte)'N' || bytes[3] != (byte)'G') return null;
        var image = RL.LoadImageFromMemory(".png", bytes);
        if (!RL.IsImageValid(image)) return null;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // The picture's own size only matters for drawing from the engine's sizes; this is near enough.
        return new DecodedSprite(image, image.Width / quality.RasterScale, image.Height / quality.RasterScale, quality.RasterScale, quality.Name);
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
