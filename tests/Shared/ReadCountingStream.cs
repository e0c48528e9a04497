/*
 * Forwards each stream operation to the inner stream, and passes the result of both Read overloads
 * through Count on its way back. Stream's own ReadByte and asynchronous reads fall back on these
 * overrides, so their bytes are reported too.
 */
namespace Moxaro.Tests.Shared;

/// <summary>A stream that passes everything through to another and tells a counter how many bytes each read returned.</summary>
public sealed class ReadCountingStream(Stream inner, Action<int> counted) : Stream
{
    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => inner.CanWrite;
    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => inner.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));
    public override int Read(Span<byte> buffer) => Count(inner.Read(buffer));
    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void SetLength(long value) => inner.SetLength(value);
    public override void Flush() => inner.Flush();

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns the inner stream: disposing it closes the inner one as well.
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Runs after the inner read has returned, so the counter also gets the 0 of the stream's end,
    /// but hears nothing of a read that throws.
    /// </summary>
    private int Count(int n)
    {
        counted(n);
        return n;
    }
}
