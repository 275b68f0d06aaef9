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
        var loaded = Rasterize(file) is { } image ? Upload(image, Quality) : null;
        _textures[file] = loaded;
        return loaded;
    }

    /// <summary>
    /// Rasterises the files not yet cached side by side on the thread pool, then uploads them here: a new
    /// scene's pictures arrive in one frame instead of one after another.
    /// </summary>
    public void Prepare(IReadOnlyCollection<string> files)
    {
        var missing = files.Where(f => !_textures.ContainsKey(f)).Distinct(StringComparer.Ordinal).ToArray();
        if (missing.Length == 0) return;
        var images = new RasterImage?[missing.Length];
        Parallel.For(0, missing.Length, i => images[i] = Rasterize(missing[i]));
        for (var i = 0; i < missing.Length; i++)
            _textures[missing[i]] = images[i] is { } image ? Upload(image, Quality) : null;
    }

    private RasterImage? Rasterize(string file)
    {
        if (_disk?.TryRead(file, Quality) is { } cached) return cached;
        try
        {
            var image = SvgRasterizer.Rasterize(file, Quality);
            if (_disk is { } disk)
            {
                var quality = Quality;
                // Encoding is slower than drawing; it happens off the frame.
                lock (_writes) _writes.Add(Task.Run(() => disk.Write(file, quality, image)));
            }
            return image;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or System.Xml.XmlException
                                      or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            lock (_textures) _warn($"Sprite {file} could not be drawn: {e.Message}");
            return null;
        }
    }

    public static unsafe SpriteTexture Upload(RasterImage image, QualityLevel quality)
    {
        Texture2D texture;
        fixed (byte* pixels = image.Rgba)
        {
            var raw = new Raylib_cs.Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = RL.LoadTextureFromImage(raw);
        }
        if (quality.SmoothEdges)
        {
            // Small pictures are often drawn much smaller than rasterised (icons); large ones fill the
            // screen near their own size, and building their mipmaps would cost a frame.
            if (Math.Max(image.Width, image.Height) <= MipmapLimit)
            {
                RL.GenTextureMipmaps(ref texture);
                RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            }
            else
            {
                RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            }
        }
        else
        {
            RL.SetTextureFilter(texture, TextureFilter.Point);
        }
        return new SpriteTexture(texture, image.UnitWidth, image.UnitHeight);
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
