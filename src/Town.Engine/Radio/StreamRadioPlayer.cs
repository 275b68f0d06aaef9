namespace Town.Engine;

/// <summary>
/// The internet radio: an HTTP GET on a thread of its own, decoded as Ogg Vorbis or MP3 (by the content type,
/// else by the first bytes) into a buffer of a few seconds, which the main thread drains into the sink once a
/// frame. It is playing from the first decoded audio until a stop, the end of the stream or a failure; a
/// failure is one log line.
/// </summary>
public sealed class StreamRadioPlayer : IRadioPlayer, IDisposable
{
    public const double BufferSeconds = 4;
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(10);

    private readonly IPcmSink _sink;
    private readonly Action<string> _log;
    private readonly HttpClient _http;
    private readonly Lock _gate = new();
    private Listening? _current;
    private Listening? _opened;

    /// <param name="log">Where a failure's one line goes.</param>
    public StreamRadioPlayer(IPcmSink sink, Action<string> log, HttpMessageHandler? handler = null)
    {
        _sink = sink;
        _log = log;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = ConnectLimit }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public string Url { get; set; } = "";

    public bool IsPlaying => Volatile.Read(ref _current) is { Playing: true };

    /// <summary>The buffer between decoding and playback.</summary>
    public PcmRing Buffer { get; } = new();

    /// <summary>Samples decoded since the last start.</summary>
    public long DecodedSamples => Volatile.Read(ref _current) is { } c ? Interlocked.Read(ref c.Decoded) : 0;

    public void Play()
    {
        Stop();
        var listening = new Listening(Url);
        lock (_gate) _current = listening;
        var thread = new Thread(() => Listen(listening)) { IsBackground = true, Name = "radio" };
        thread.Start();
    }

    public void Stop()
    {
        Listening? stopping;
        lock (_gate)
        {
            stopping = _current;
            _current = null;
        }
        stopping?.End();
        Buffer.Clear();
    }

    /// <summary>Main thread, once a frame: opens the sink for a new stream's format and feeds it.</summary>
    public void Update()
    {
        var current = Volatile.Read(ref _current);
        if (!ReferenceEquals(current, _opened))
        {
            if (_opened is not null) _sink.Close();
            _opened = null;
            if (current is { Format: { } format })
            {
                _sink.Open(format.Rate, format.Channels);
                _opened = current;
            }
        }
        if (_opened is not null) _sink.Pump(Buffer);
    }

    private void Listen(Listening listening)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, listening.Url);
            using var response = _http.Send(request, HttpCompletionOption.ResponseHeadersRead, listening.Cancel.Token);
            if (!response.IsSuccessStatusCode)
            {
                Fail(listening, $"answered {(int)response.StatusCode}");
                return;
            }
            var contentType = response.Content.Headers.ContentType?.MediaType ?? "";
            using var body = PeekedStream.Peek(response.Content.ReadAsStream(listening.Cancel.Token), 4);
            listening.Body = body;
            using var decoder = DecoderFor(contentType, body);
            if (decoder is null)
            {
                Fail(listening, $"sent {(contentType.Length == 0 ? "something" : contentType)} that is neither Ogg Vorbis nor MP3");
                return;
            }
            Buffer.Reset((int)(BufferSeconds * decoder.SampleRate) * decoder.Channels);
            listening.Format = new StreamFormat(decoder.SampleRate, decoder.Channels);
            var samples = new float[4096 - 4096 % decoder.Channels];
            int n;
            while (!listening.Cancel.IsCancellationRequested && (n = decoder.Read(samples)) > 0)
            {
                Buffer.Write(samples.AsSpan(0, n));
                Interlocked.Add(ref listening.Decoded, n);
                listening.Playing = true;
            }
            if (!listening.Cancel.IsCancellationRequested) _log($"Radio {listening.Url}: the stream ended");
        }
        catch (Exception e) when (listening.Cancel.IsCancellationRequested && e is OperationCanceledException or IOException or ObjectDisposedException or HttpRequestException)
        {
            // Stopped: nothing to report.
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or OperationCanceledException
                                      or ObjectDisposedException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Fail(listening, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            listening.Playing = false;
        }
    }

    private void Fail(Listening listening, string why)
    {
        listening.Playing = false;
        if (!listening.Cancel.IsCancellationRequested) _log($"Radio {listening.Url} does not play: {why}");
    }

    private static IRadioDecoder? DecoderFor(string contentType, PeekedStream body)
    {
        // The first bytes say it plainly when they can; the content type decides otherwise.
        var head = body.Head;
        if (head.StartsWith("OggS"u8)) return new OggRadioDecoder(body);
        if (head.StartsWith("ID3"u8) || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0)) return new Mp3RadioDecoder(body);
        if (contentType is "audio/ogg" or "application/ogg" or "audio/vorbis") return new OggRadioDecoder(body);
        if (contentType is "audio/mpeg" or "audio/mp3") return new Mp3RadioDecoder(body);
        return null;
    }

    public void Dispose()
    {
        Stop();
        if (_opened is not null) _sink.Close();
        _opened = null;
        _http.Dispose();
    }

    private sealed record StreamFormat(int Rate, int Channels);

    private sealed class Listening(string url)
    {
        public string Url { get; } = url;

        public CancellationTokenSource Cancel { get; } = new();

        public long Decoded;

        private volatile bool _playing;

        public bool Playing { get => _playing; set => _playing = value; }

        public StreamFormat? Format { get; set; }

        public Stream? Body { get; set; }

        public void End()
        {
            Cancel.Cancel();
            // A blocking read of the body returns once the body is gone.
            try
            {
                Body?.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        }
    }
}
