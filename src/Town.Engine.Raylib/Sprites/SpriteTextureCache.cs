using Raylib_cs;

namespace Town.Engine.Raylib;

/// <summary>
/// Sprite textures by file, rasterised for the current quality level; changing the level drops them all
/// so that each is rasterised again at the new scale. Main thread only (it talks to the GPU).
/// </summary>
public sealed class SpriteTextureCache : IDisposable
{
    private const int MipmapLimit = 512;

    private readonly Dictionary<string, SpriteTexture?> _textures = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;

    private readonly RasterDiskCache? _disk;
    private readonly List<Task> _writes = new();

    public SpriteTextureCache(QualityLevel quality, Action<string> warn, RasterDiskCache? disk = null)
    {
        Quality = quality;
        _warn = warn;
        _disk = disk;
    }

    public QualityLevel Quality { get; private set; }

    public int Count => _textures.Count;

    /// <summary>Bytes of texture memory that the cached sprites take on the GPU (mipmap levels counted).</summary>
    public long TextureBytes
    {
        get
        {
            long sum = 0;
            foreach (var t in _textures.Values)
                if (t is not null) sum += Bytes(t.Texture);
            return sum;
        }
    }

    private static long Bytes(Texture2D t)
    {
        long sum = 0;
        for (int level = 0, w = t.Width, h = t.Height; level < Math.Max(1, t.Mipmaps); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            sum += (long)w * h * 4;
        return sum;
    }

    public void SetQuality(QualityLevel quality)
    {
        if (quality == Quality) return;
        Clear();
        Quality = quality;
    }

    public bool Contains(string file) => _textures.ContainsKey(file);

    /// <summary>The texture of the sprite file, or null when it cannot be read (warned about once).</summary>
    public SpriteTexture? Get(string file)
    {
        if (_textures.TryGetValue(file, out var known)) return known;
        var loaded = Decode(file) is { } decoded ? Upload(decoded, Quality) : null;
        _textures[file] = loaded;
        return loaded;
    }

    /// <summary>
    /// Decodes or rasterises the files not yet cached side by side on the thread pool, mipmap levels
    /// included, then only uploads them here: a new scene's pictures arrive in one frame instead of one
    /// after another, and the main thread does no per-pixel work.
    /// </summary>
    public void Prepare(IReadOnlyCollection<string> files)
    {
        var missing = files.Where(f => !_textures.ContainsKey(f)).Distinct(StringComparer.Ordinal).ToArray();
        if (missing.Length == 0) return;
        var images = new DecodedSprite?[missing.Length];
        Parallel.For(0, missing.Length, i => images[i] = Decode(missing[i]));
        for (var i = 0; i < missing.Length; i++)
            _textures[missing[i]] = images[i] is { } decoded ? Upload(decoded, Quality) : null;
    }

    /// <summary>The sprite's pixels from the disk cache, or else rasterised (and kept there for the next start). Any thread.</summary>
    private DecodedSprite? Decode(string file)
    {
        var quality = Quality;
        if (_disk?.TryReadNative(file, quality) is { } cached) return WithMipmaps(cached, quality);
        try
        {
            var image = SvgRasterizer.Rasterize(file, quality);
            if (_disk is { } disk)
            {
                // Encoding is slower than drawing; it happens off the frame.
                lock (_writes) _writes.Add(Task.Run(() => disk.Write(file, quality, image)));
            }
            return WithMipmaps(ToNative(image), quality);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or System.Xml.XmlException
                                      or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            lock (_textures) _warn($"Sprite {file} could not be drawn: {e.Message}");
            return null;
        }
    }

    private static unsafe DecodedSprite ToNative(RasterImage image)
    {
        fixed (byte* pixels = image.Rgba)
        {
            var borrowed = new Raylib_cs.Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return new DecodedSprite(RL.ImageCopy(borrowed), image.UnitWidth, image.UnitHeight);
        }
    }

    // Small pictures are often drawn much smaller than rasterised (icons), so smooth levels give them
    // mipmaps; large ones fill the screen near their own size. The levels are made here, off the main
    // thread: the software GL driver would make them on it, at upload.
    private static bool WantsMipmaps(int width, int height, QualityLevel quality) =>
        quality.SmoothEdges && Math.Max(width, height) <= MipmapLimit;

    private static DecodedSprite WithMipmaps(DecodedSprite decoded, QualityLevel quality)
    {
        var image = decoded.Image;
        if (WantsMipmaps(image.Width, image.Height, quality) && image.Mipmaps <= 1) RL.ImageMipmaps(ref image);
        return decoded with { Image = image };
    }

    public static SpriteTexture Upload(RasterImage image, QualityLevel quality) => Upload(WithMipmaps(ToNative(image), quality), quality);

    private static SpriteTexture Upload(DecodedSprite decoded, QualityLevel quality)
    {
        var texture = RL.LoadTextureFromImage(decoded.Image);
        RL.UnloadImage(decoded.Image);
        if (!quality.SmoothEdges) RL.SetTextureFilter(texture, TextureFilter.Point);
        else if (texture.Mipmaps > 1) RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        else RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new SpriteTexture(texture, decoded.UnitWidth, decoded.UnitHeight);
    }

    public void Clear()
    {
        foreach (var t in _textures.Values)
            if (t is not null) RL.UnloadTexture(t.Texture);
        _textures.Clear();
    }

    /// <summary>Lets cache writes still running finish (at quit), within a short time.</summary>
    public void FlushWrites(TimeSpan limit)
    {
        Task[] pending;
        lock (_writes) pending = _writes.ToArray();
        Task.WaitAll(pending, limit);
    }

    public void Dispose() => Clear();
}
