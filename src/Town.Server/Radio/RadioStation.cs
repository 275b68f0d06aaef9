using OggVorbisEncoder;

namespace Town.Server.Radio;

/// <summary>
/// One endless Ogg Vorbis station looping its track, encoded once for all its listeners. The encoder keeps
/// a little ahead of the server clock; pages of about a quarter second each are kept for a while, so a new
/// listener starts with the last two seconds at once and then gets each page as the clock reaches it.
/// Encoding happens when a listener asks for pages, so a station nobody hears costs nothing; after a long
/// quiet spell it skips ahead instead of encoding the time nobody heard.
/// </summary>
internal sealed class RadioStation
{
    public const double BurstSeconds = 2;
    private const double PageSeconds = 0.25;
    private const double KeptSeconds = 14;
    // Granule positions of the encoder are 32-bit; it starts afresh well before they run out.
    private const long EncoderGranuleLimit = 1L << 30;

    private readonly RadioTrack _track;
    private readonly TimeProvider _time;
    private readonly DateTimeOffset _start;
    private readonly Lock _gate = new();
    private readonly VorbisInfo _info;
    private readonly int _serial;
    private readonly List<RadioPage> _pages = [];
    private readonly float[][] _chunk;
    private ProcessingState _state = null!;
    private OggStream _ogg = null!;
    private long _encoded;
    private long _trackPosition;
    private long _granuleBase;
    private long _lastGranule;
    private long _nextNumber;

    public RadioStation(string name, RadioTrack track, TimeProvider time)
    {
        Name = name;
        _track = track;
        _time = time;
        _start = time.GetUtcNow();
        _info = VorbisInfo.InitVariableBitRate(1, track.SampleRate, 0.4f);
        _serial = name.GetHashCode(StringComparison.Ordinal) & 0x7FFFFFFF;
        _chunk = [new float[(int)(track.SampleRate * PageSeconds)]];
        Headers = StartEncoder();
        HeaderPageCount = CountPages(Headers);
    }

    public string Name { get; }

    /// <summary>The header pages (identification, comments, setup), flushed so the audio begins on a page of its own.</summary>
    public byte[] Headers { get; }

    public int HeaderPageCount { get; }

    /// <summary>Encodes up to the clock and gives the pages from number <paramref name="from"/> on (all kept ones for null: the last two seconds).</summary>
    public RadioPages PagesFrom(long? from)
    {
        lock (_gate)
        {
            Advance();
            if (_pages.Count == 0) return new RadioPages([], 0, 0, false);
            var newest = _pages[^1].At;
            int first;
            if (from is { } wanted)
            {
                first = (int)(wanted - _pages[0].Number);
                if (first < 0) return new RadioPages([], 0, 0, true);
            }
            else
            {
                first = Math.Max(0, _pages.FindIndex(p => p.At > newest - BurstSeconds));
            }
            var granuleBefore = first > 0 ? _pages[first - 1].Granule : Math.Max(0, _pages[0].Granule - _chunk[0].Length);
            var list = first >= _pages.Count ? [] : _pages.GetRange(first, _pages.Count - first);
            var lag = list.Count == 0 ? 0 : newest - list[0].At;
            return new RadioPages(list, granuleBefore, lag, false);
        }
    }

    /// <summary>Encodes up to the clock and tells where the newest page ends (station seconds), to measure a listener's lag by.</summary>
    public double NewestAt()
    {
        lock (_gate)
        {
            Advance();
            return _pages.Count == 0 ? 0 : _pages[^1].At;
        }
    }

    private byte[] StartEncoder()
    {
        _state = ProcessingState.Create(_info);
        _ogg = new OggStream(_serial);
        _ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(_info));
        var comments = new Comments();
        comments.AddTag("TITLE", Name);
        _ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        _ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(_info));
        using var headers = new MemoryStream();
        while (_ogg.PageOut(out var page, true))
        {
            headers.Write(page.Header);
            headers.Write(page.Body);
        }
        return headers.ToArray();
    }

    private void Advance()
    {
        var rate = _track.SampleRate;
        var target = (long)(((_time.GetUtcNow() - _start).TotalSeconds + BurstSeconds) * rate);
        if (target - _encoded > (long)((BurstSeconds + 2) * rate))
        {
            // Nobody heard the time between: start again a little before now.
            var skipTo = target - (long)((BurstSeconds + 1) * rate);
            _trackPosition = (_trackPosition + (skipTo - _encoded)) % _track.Samples.Length;
            _encoded = skipTo;
        }
        while (_encoded < target) EncodeChunk();
        var oldest = _encoded / (double)rate - KeptSeconds;
        var drop = _pages.FindIndex(p => p.At >= oldest);
        if (drop > 0) _pages.RemoveRange(0, drop);
    }

    private void EncodeChunk()
    {
        var chunk = _chunk[0];
        var samples = _track.Samples;
        for (var i = 0; i < chunk.Length; i++)
        {
            chunk[i] = samples[_trackPosition];
            if (++_trackPosition == samples.Length) _trackPosition = 0;
        }
        _state.WriteData(_chunk, chunk.Length, 0);
        _encoded += chunk.Length;
        var at = _encoded / (double)_track.SampleRate;
        while (_state.PacketOut(out var packet)) _ogg.PacketIn(packet);
        while (_ogg.PageOut(out var page, true))
        {
            var bytes = new byte[page.Header.Length + page.Body.Length];
            page.Header.CopyTo(bytes, 0);
            page.Body.CopyTo(bytes, page.Header.Length);
            var granule = OggPageHeader.Granule(bytes);
            if (granule >= 0) _lastGranule = granule;
            _pages.Add(new RadioPage(_nextNumber++, _granuleBase + _lastGranule, at, bytes));
        }
        if (_lastGranule > EncoderGranuleLimit)
        {
            _granuleBase += _lastGranule;
            _lastGranule = 0;
            StartEncoder();
        }
    }

    private static int CountPages(byte[] pages)
    {
        var count = 0;
        for (var at = 0; at + 27 <= pages.Length; count++)
        {
            int segments = pages[at + 26];
            var body = 0;
            for (var s = 0; s < segments; s++) body += pages[at + 27 + s];
            at += 27 + segments + body;
        }
        return count;
    }
}
