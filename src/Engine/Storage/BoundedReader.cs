using System.Buffers;
using System.IO.Compression;

namespace Moxaro.Engine.Storage;

/// <summary>The one way untrusted bytes are read whole (files, HTTP bodies, inflated gzip): every read has a size limit, past which the input is damaged and never held whole.</summary>
public static class BoundedReader
{
    private const int Chunk = 81920;

    /// <summary>Reads a whole file of at most <paramref name="limit"/> bytes; never throws for what stands at the path.</summary>
    public static FileRead ReadFile(string path, long limit)
    {
        try
        {
            if (Directory.Exists(path)) return new FileRead(FileReadOutcome.NotAFile, null, "a folder stands in its place");
            if (!File.Exists(path)) return new FileRead(FileReadOutcome.Missing, null, null);
            using var fs = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite, BufferSize = 0 });
            if (fs.CanSeek && fs.Length > limit) return new FileRead(FileReadOutcome.TooLarge, null, $"{fs.Length} bytes, more than {limit}");
            return new FileRead(FileReadOutcome.Ok, ReadAll(fs, limit), null);
        }
        catch (ReadLimitExceededException e)
        {
            return new FileRead(FileReadOutcome.TooLarge, null, e.Message);
        }
        catch (FileNotFoundException)
        {
            return new FileRead(FileReadOutcome.Missing, null, null);
        }
        catch (DirectoryNotFoundException)
        {
            return new FileRead(FileReadOutcome.Missing, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new FileRead(FileReadOutcome.Unreadable, null, e.Message);
        }
    }

    /// <summary>Reads a stream to its end; throws <see cref="ReadLimitExceededException"/> once more than <paramref name="limit"/> bytes arrive.</summary>
    public static byte[] ReadAll(Stream stream, long limit)
    {
        using var buffer = new MemoryStream();
        CopyTo(stream, buffer, limit);
        return buffer.ToArray();
    }

    /// <summary>Reads a stream to its end asynchronously with the same limit.</summary>
    public static async Task<byte[]> ReadAllAsync(Stream stream, long limit, CancellationToken cancel = default)
    {
        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(Chunk);
        try
        {
            long total = 0;
            int n;
            while ((n = await stream.ReadAsync(chunk.AsMemory(0, Chunk), cancel).ConfigureAwait(false)) > 0)
            {
                total += n;
                if (total > limit) throw new ReadLimitExceededException(limit);
                buffer.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    /// <summary>Copies a stream into another; throws <see cref="ReadLimitExceededException"/> once more than <paramref name="limit"/> bytes pass.</summary>
    public static long CopyTo(Stream source, Stream destination, long limit)
    {
        // Pooled: inflating a small reply must not cost a fresh 80 KB chunk each call.
        var chunk = ArrayPool<byte>.Shared.Rent(Chunk);
        try
        {
            long total = 0;
            int n;
            while ((n = source.Read(chunk, 0, Chunk)) > 0)
            {
                total += n;
                if (total > limit) throw new ReadLimitExceededException(limit);
                destination.Write(chunk, 0, n);
            }
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Inflates gzip data; throws <see cref="ReadLimitExceededException"/> once the output passes <paramref name="limit"/> bytes, <see cref="InvalidDataException"/> on damaged data.</summary>
    public static byte[] Gunzip(ReadOnlyMemory<byte> data, long limit)
    {
        using var input = new GZipStream(new ReadOnlyMemoryStream(data), CompressionMode.Decompress);
        return ReadAll(input, limit);
    }

    private sealed class ReadOnlyMemoryStream(ReadOnlyMemory<byte> data) : Stream
    {
        private int _position;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => data.Length;
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = Math.Min(buffer.Length, data.Length - _position);
            data.Span.Slice(_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
