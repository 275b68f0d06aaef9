using Raylib_cs;

namespace Town.Engine.Raylib;

/// <summary>
/// Sprite textures by file, rasterised at the size they are drawn: as many texture pixels per SVG unit
/// as the window shows (<see cref="DrawnScale"/>), or as a sprite drawn larger than its own size needs,
/// but never more than the quality level's scale. A sprite later drawn clearly larger than its texture
/// (a bigger window, full screen) is rasterised again at the larger size in the background and swapped in
/// when ready, meanwhile drawn from the smaller one. Changing the level drops them all. Main thread only
/// (it talks to the GPU).
/// </summary>
public sealed class SpriteTextureCache : IDisposable
{
    private const int MipmapLimit = 512;

    // A texture is made again once it is drawn this much larger than it was rasterised.
    private const float GrowthBeforeRedraw = 1.2f;

    private readonly Dictionary<string, SpriteTexture?> _textures = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;

    private readonly RasterDiskCache? _disk;
    private readonly List<Task> _writes = new();
    private readonly Dictionary<string, Task<DecodedSprite?>> _larger = new(StringComparer.Ordinal);
    private readonly List<string> _swapped = new();
    private readonly List<(string File, QualityLevel At)> _missing = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string File, float Scale), DecodedSprite> _prefetched = new();
    private int _prefetchClosed;

    public SpriteTextureCache(QualityLevel quality, Action<string> warn, RasterDiskCache? disk = null)
    {
        Quality = quality;
        _warn = warn;
        _disk = disk;
    }

    public QualityLevel Quality { get; private set; }

    /// <summary>Window pixels per SVG unit of a sprite drawn at its own size in the world; the renderer sets it each frame.</summary>
    public float DrawnScale { get; set; } = float.MaxValue;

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
        var quality = At(ScaleFor(0));
        var loaded = Decode(file, quality) is { } decoded ? Upload(decoded, quality) : null;
        _textures[file] = loaded;
        return loaded;
    }

    /// <summary>
    /// Decodes or rasterises the files not yet cached side by side on the thread pool, mipmap levels
    /// included, then only uploads them here: a new scene's pictures arrive in one frame instead of one
    /// after another, and the main thread does no per-pixel work.
    /// </summary>
    public void Prepare(IReadOnlyCollection<string> files) => Prepare(files, null);

    /// <summary>
    /// As <see cref="Prepare(IReadOnlyCollection{string})"/>, each at the scale it is drawn at
    /// (<paramref name="drawnAt"/>, window pixels per SVG unit; the window's own when not given). A file
    /// already held at a clearly smaller scale is rasterised again in the background.
    /// </summary>
    public void Prepare(IReadOnlyCollection<string> files, IReadOnlyDictionary<string, float>? drawnAt)
    {
        SwapInLarger();
        var missing = _missing;
        missing.Clear();
        foreach (var f in files)
        {
            var scale = ScaleFor(drawnAt is not null && drawnAt.TryGetValue(f, out var d) ? d : 0);
            if (!_textures.TryGetValue(f, out var known))
            {
                var listed = false;
                foreach (var m in missing) listed |= m.File == f;
                if (!listed) missing.Add((f, At(scale)));
            }
            else if (known is not null && known.Scale > 0 && scale > known.Scale * GrowthBeforeRedraw && !_larger.ContainsKey(f))
            {
                var at = At(scale);
                _larger[f] = Task.Run(() => Decode(f, at));
            }
        }
        if (missing.Count == 0) return;
        var work = missing.ToArray();
        var images = new DecodedSprite?[work.Length];
        Parallel.For(0, work.Length, i => images[i] = Decode(work[i].File, work[i].At));
        for (var i = 0; i < work.Length; i++)
            _textures[work[i].File] = images[i] is { } decoded ? Upload(decoded, work[i].At) : null;
        missing.Clear();
    }

    /// <summary>The raster scale for a sprite drawn at <paramref name="drawn"/> window pixels per SVG unit.</summary>
    private float ScaleFor(float drawn)
    {
        // Never below the window's own scale, so a sprite that grows in an animation is not made again
        // at every step; in tenths, so the disk cache finds the same sizes on the next start.
        var wanted = MathF.Max(drawn, DrawnScale);
        var tenths = MathF.Ceiling(wanted * 10 - 1e-3f) / 10;
        return MathF.Max(0.1f, MathF.Min(Quality.RasterScale, tenths));
    }

    private QualityLevel At(float scale) => scale == Quality.RasterScale ? Quality : Quality with { RasterScale = scale };

    /// <summary>Larger textures made in the background replace the smaller ones they were made for.</summary>
    private void SwapInLarger()
    {
        if (_larger.Count == 0) return;
        _swapped.Clear();
        foreach (var (file, task) in _larger)
        {
            if (!task.IsCompleted) continue;
            _swapped.Add(file);
            if (!task.IsCompletedSuccessfully || task.Result is not { } decoded) continue;
            var quality = At(decoded.Scale);
            if (_textures.TryGetValue(file, out var old) && old is not null && decoded.Quality == Quality.Name)
            {
                RL.UnloadTexture(old.Texture);
                _textures[file] = Upload(decoded, quality);
            }
            else
            {
                RL.UnloadImage(decoded.Image);
            }
        }
        foreach (var file in _swapped) _larger.Remove(file);
    }

    /// <summary>The sprite's pixels from the disk cache, or else rasterised (and kept there for the next start). Any thread.</summary>
    private DecodedSprite? Decode(string file, QualityLevel quality)
    {
        if (_prefetched.TryRemove((file, quality.RasterScale), out var early))
        {
            if (early.Quality == quality.Name) return early;
            RL.UnloadImage(early.Image);
        }
        if (_disk?.TryReadNative(file, quality) is { } cached) return WithMipmaps(cached, quality);
        try
        {
            var image = SvgRasterizer.Rasterize(file, quality);
            if (_disk is { } disk)
            {
                // Encoding is slower than drawing; it happens off the frame.
                lock (_writes) _writes.Add(Task.Run(() => disk.Write(file, quality, image)));
            }
            return WithMipmaps(ToNative(image, quality), quality);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or System.Xml.XmlException
                                      or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            lock (_textures) _warn($"Sprite {file} could not be drawn: {e.Message}");
            return null;
        }
    }

    private static unsafe DecodedSprite ToNative(RasterImage image, QualityLevel quality)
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
            return new DecodedSprite(RL.ImageCopy(borrowed), image.UnitWidth, image.UnitHeight, quality.RasterScale, quality.Name);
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

    public static SpriteTexture Upload(RasterImage image, QualityLevel quality) => Upload(WithMipmaps(ToNative(image, quality), quality), quality);

    private static SpriteTexture Upload(DecodedSprite decoded, QualityLevel quality)
    {
        var texture = RL.LoadTextureFromImage(decoded.Image);
        RL.UnloadImage(decoded.Image);
        // Sprites are never tiled: repeating would blend a picture's top row into its bottom edge (a thin line
        // under a speech bubble whose outline reaches the top) and its left column into its right.
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        if (!quality.SmoothEdges) RL.SetTextureFilter(texture, TextureFilter.Point);
        else if (texture.Mipmaps > 1) RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        else RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new SpriteTexture(texture, decoded.UnitWidth, decoded.UnitHeight, quality.RasterScale);
    }

    /// <summary>
    /// Decodes, in the background, every sprite under <paramref name="resourcesFolder"/> that the disk
    /// cache holds at the window's scale (the pictures of earlier starts), so that a scene about to come
    /// (the game scene while the login loads the tables) finds its textures ready to upload. What is not
    /// used by <see cref="DropPrefetched"/> is freed then.
    /// </summary>
    public Task Prefetch(string resourcesFolder)
    {
        if (_disk is not { } disk || !Directory.Exists(resourcesFolder)) return Task.CompletedTask;
        resourcesFolder = Path.GetFullPath(resourcesFolder);
        var quality = At(ScaleFor(0));
        return Task.Run(() =>
        {
            var files = Directory.EnumerateFiles(resourcesFolder, "*.*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase));
            Parallel.ForEach(files, file =>
            {
                var key = (file, quality.RasterScale);
                if (Volatile.Read(ref _prefetchClosed) != 0 || _prefetched.ContainsKey(key)) return;
                if (disk.TryReadNative(file, quality) is not { } decoded) return;
                var ready = WithMipmaps(decoded, quality);
                if (Volatile.Read(ref _prefetchClosed) != 0 || !_prefetched.TryAdd(key, ready)) RL.UnloadImage(ready.Image);
            });
        });
    }

    /// <summary>Frees what was prefetched and not used, and prefetches no more.</summary>
    public void DropPrefetched()
    {
        Interlocked.Exchange(ref _prefetchClosed, 1);
        foreach (var key in _prefetched.Keys)
            if (_prefetched.TryRemove(key, out var d)) RL.UnloadImage(d.Image);
    }

    public void Clear()
    {
        // Larger textures still being made are of the old level: theirs are freed as they finish.
        foreach (var task in _larger.Values)
            _ = task.ContinueWith(t => { if (t.IsCompletedSuccessfully && t.Result is { } d) RL.UnloadImage(d.Image); }, TaskScheduler.Default);
        _larger.Clear();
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

    public void Dispose()
    {
        DropPrefetched();
        Clear();
    }
}
