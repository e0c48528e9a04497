using System.Buffers;
using System.IO.Compression;

namespace Moxaro.Engine.IO;

/// <summary>The one way untrusted bytes are read whole (files, HTTP bodies, inflated gzip): every read has a size limit, past which the input is damaged and never held whole.</summary>
public static class BoundedReader
{
    /// <summary>Reads a whole file of at most <paramref name="limit"/> bytes; never throws for what stands at the path.</summary>
    /// <param name="path">The file.</param>
    /// <param name="limit">The most bytes its kind allows.</param>
    /// <param name="ownedOnly">Refuse a file another user owns (<see cref="FileReadOutcome.NotOwned"/>): its content could be planted.</param>
    public static FileRead ReadFile(string path, long limit, bool ownedOnly = false)
    {
        try
        {
            if (Directory.Exists(path)) return new FileRead(FileReadOutcome.NotAFile, null, "a folder stands in its place");
            if (!File.Exists(path)) return new FileRead(FileReadOutcome.Missing, null, null);
            using var fs = OpenForRead(path);
            if (fs == null) return new FileRead(FileReadOutcome.NotAFile, null, "a pipe or device stands in its place");
            // The open file is judged, not the name, so a file swapped in after the check is never the one read.
            if (ownedOnly && OwnerOf(fs.SafeFileHandle) is { } owner && owner != Interop.LibC.GetEuid())
                return new FileRead(FileReadOutcome.NotOwned, null, $"it belongs to another user (uid {owner})");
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new FileRead(FileReadOutcome.Unreadable, null, e.Message);
        }
    }

    // Opening a named pipe waits for a writer that may never come: on Linux the file is opened without waiting, and anything that cannot seek (a pipe, a socket) is refused as no file.
    private static FileStream? OpenForRead(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite, BufferSize = 0 });
        const int readOnlyNoWait = Interop.LibC.O_RDONLY | Interop.LibC.O_NONBLOCK | Interop.LibC.O_NOCTTY | Interop.LibC.O_CLOEXEC;
        var fd = Interop.LibC.Open(path, readOnlyNoWait, 0);
        if (fd < 0)
        {
            // The runtime's own open then fails the same way and says why (missing, denied, a loop of links).
            return new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite, BufferSize = 0 });
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        var fs = new FileStream(handle, FileAccess.Read, 1);
        if (fs.CanSeek) return fs;
        fs.Dispose();
        return null;
    }

    // The owner's uid of an open file on Linux, through statx, whose layout is the same on every architecture; null where it cannot be told.
    private static uint? OwnerOf(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux()) return null;
        const int emptyPath = 0x1000; // AT_EMPTY_PATH: the descriptor itself
        const uint uidMask = 0x8; // STATX_UID
        var buffer = new byte[256];
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Interop.LibC.Statx((int)handle.DangerousGetHandle(), "", emptyPath, uidMask, buffer) != 0) return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        // struct statx: stx_mask (u32) at 0, stx_uid (u32) at 20.
        if ((BitConverter.ToUInt32(buffer, 0) & uidMask) == 0) return null;
        return BitConverter.ToUInt32(buffer, 20);
    }

    /// <summary>Reads a stream to its end; throws <see cref="ReadLimitExceededException"/> once more than <paramref name="limit"/> bytes arrive.</summary>
    public static byte[] ReadAll(Stream stream, long limit)
    {
        using var buffer = new Segments(limit);
        while (true)
        {
            var n = stream.Read(buffer.Free());
            if (n <= 0) return buffer.ToArray();
            buffer.Advance(n);
        }
    }

    /// <summary>Reads a stream to its end asynchronously with the same limit.</summary>
    public static async Task<byte[]> ReadAllAsync(Stream stream, long limit, CancellationToken cancel = default)
    {
        using var buffer = new Segments(limit);
        while (true)
        {
            var n = await stream.ReadAsync(buffer.FreeMemory(), cancel).ConfigureAwait(false);
            if (n <= 0) return buffer.ToArray();
            buffer.Advance(n);
        }
    }

    /// <summary>Reads a stream to its end in pieces of at most the buffer's size, handing each to <paramref name="take"/>; throws
    /// <see cref="ReadLimitExceededException"/> before a piece that would carry the total past <paramref name="limit"/> is handed over.</summary>
    /// <returns>The bytes handed over.</returns>
    public static async Task<long> PumpAsync(Stream source, Memory<byte> buffer, long limit, Func<ReadOnlyMemory<byte>, CancellationToken, ValueTask> take,
        CancellationToken token)
    {
        long total = 0;
        int n;
        while ((n = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > limit) throw new ReadLimitExceededException(limit);
            await take(buffer[..n], token).ConfigureAwait(false);
        }
        return total;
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

    /// <summary>Bytes gathered in pooled segments of growing size, copied once into an exact array at the end.</summary>
    /// <remarks>
    /// A growing single buffer leaves about twice the input as garbage on the large-object heap, and a refused
    /// input leaves all of it; here a refused input costs nothing and an accepted one only its own array.
    /// </remarks>
    private sealed class Segments(long limit) : IDisposable
    {
        private const int FirstSize = 64 * 1024;
        private const int LargestSize = 4 * 1024 * 1024;
        private readonly List<byte[]> _full = [];
        private byte[]? _current;
        private int _used;
        private long _total;

        public Span<byte> Free() => CurrentSpace().AsSpan(_used);

        public Memory<byte> FreeMemory() => CurrentSpace().AsMemory(_used);

        public void Advance(int n)
        {
            _used += n;
            _total += n;
            if (_total > limit) throw new ReadLimitExceededException(limit);
        }

        public byte[] ToArray()
        {
            var result = GC.AllocateUninitializedArray<byte>(checked((int)_total));
            var at = 0;
            foreach (var segment in _full)
            {
                segment.CopyTo(result, at);
                at += segment.Length;
            }
            if (_current != null) _current.AsSpan(0, _used).CopyTo(result.AsSpan(at));
            return result;
        }

        public void Dispose()
        {
            foreach (var segment in _full) ArrayPool<byte>.Shared.Return(segment);
            _full.Clear();
            if (_current != null) ArrayPool<byte>.Shared.Return(_current);
            _current = null;
        }

        private byte[] CurrentSpace()
        {
            if (_current != null && _used < _current.Length) return _current;
            if (_current != null) _full.Add(_current);
            // One byte past the limit is room enough to see that the input is too long.
            var wanted = (int)Math.Min(Math.Min(LargestSize, FirstSize << Math.Min(_full.Count, 6)), Math.Max(1, limit - _total + 1));
            _current = ArrayPool<byte>.Shared.Rent(Math.Max(wanted, 16));
            _used = 0;
            return _current;
        }
    }
}
