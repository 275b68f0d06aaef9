/*
 * Lets a caller look at the start of a stream that cannot seek, then hand the whole stream on to a
 * decoder. Peek reads the opening bytes into a head array; Read gives those out first and
 * afterwards goes straight to the inner stream. Head stays readable throughout, because reading
 * only advances a position.
 */
namespace Town.Engine;

/// <summary>A forward-only stream whose first bytes were read to tell its format and are given again first.</summary>
public sealed class PeekedStream : Stream
{
    private readonly Stream _inner;
    private readonly byte[] _head;
    private int _headPosition;

    private PeekedStream(Stream inner, byte[] head)
    {
        _inner = inner;
        _head = head;
    }

    /// <summary>The first bytes (up to <paramref name="count"/>, fewer at the end of the stream).</summary>
    public ReadOnlySpan<byte> Head => _head;

    public static PeekedStream Peek(Stream inner, int count)
    {
        var head = new byte[count];
        var got = 0;
        // One read may return fewer bytes than asked, so it repeats until the head is full or the
        // stream ends.
        while (got < count)
        {
            var n = inner.Read(head, got, count - got);
            if (n <= 0) break;
            got += n;
        }
        return new PeekedStream(inner, head[..got]);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // A call never spans head and inner stream, so it may return less than asked: with a head
        // of 4, reads of 3 give 3, then 1, then inner data.
        if (_headPosition < _head.Length)
        {
            var n = Math.Min(buffer.Length, _head.Length - _headPosition);
            _head.AsSpan(_headPosition, n).CopyTo(buffer);
            _headPosition += n;
            return n;
        }
        return _inner.Read(buffer);
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException("a live stream has no length");

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner stream, so disposing it closes both.
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
