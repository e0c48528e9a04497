using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Threading.Channels;
using Moxaro.Engine.Net;
using Moxaro.Engine.Storage;
using Moxaro.Engine.IO;

namespace ZorvikU3DSDK.Asset;

/// <summary>Puts one attempt's body into the partial file off the main thread: appended after the bytes already there
/// (or from the first byte when the server sent the whole file), hashed as it is written, never past the file's size.</summary>
/// <remarks>
/// The network read and the disk write run as two stages, so a slow disk or the digest never holds back the socket;
/// at most <see cref="QueuedPieces"/> pieces wait between them. Every member but <see cref="Written"/> is read by the main
/// thread only after the request's last report, which comes after <see cref="EndAsync"/> has finished.
/// An attempt that ends short leaves the digest's running state beside the partial file (<see cref="CheckpointPath"/>), so
/// the next one hashes only what it adds instead of reading the whole partial file again; a checkpoint that does not fit
/// the file, the job or itself is ignored and the partial file hashed from its first byte.
/// </remarks>
internal sealed class PartialFileSink : IHttpBodySink
{
    private const int QueuedPieces = 32;
    private static ReadOnlySpan<byte> CheckpointMagic => "MXH1"u8;
    private const int CheckpointSize = 4 + 8 + 16 + ResumableMd5.StateSize + 16;
    private readonly string m_path;
    private readonly string m_expectedMd5;
    private readonly long m_resumeAt;
    private readonly long m_total;
    private readonly IDownloadFileWriter m_writer;
    private ResumableMd5 m_md5 = new();
    private readonly Channel<(byte[] Buffer, int Length)> m_queue = Channel.CreateBounded<(byte[], int)>(new BoundedChannelOptions(QueuedPieces)
    {
        SingleReader = true,
        SingleWriter = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private Stream? m_file;
    private Task? m_consumer;
    private long m_accepted;
    private long m_written;
    private volatile Exception? m_failure;

    /// <summary>A sink for the partial file at <paramref name="path"/> holding <paramref name="resumeAt"/> bytes of a file of <paramref name="total"/>
    /// whose digest should be <paramref name="expectedMd5"/>.</summary>
    public PartialFileSink(string path, long resumeAt, long total, string expectedMd5, IDownloadFileWriter writer)
    {
        m_path = path;
        m_expectedMd5 = expectedMd5;
        m_resumeAt = resumeAt;
        m_total = total;
        m_writer = writer;
    }

    /// <summary>Where the partial file's bytes start being this attempt's: the resume offset, or 0 once started over.</summary>
    public long Offset { get; private set; }

    /// <summary>True when the server answered the whole file to a ranged request and the partial file was started over.</summary>
    public bool StartedOver { get; private set; }

    /// <summary>Bytes of this attempt on disk so far; safe to read from any thread.</summary>
    public long Written => Interlocked.Read(ref m_written);

    /// <summary>Bytes in the partial file: <see cref="Offset"/> plus <see cref="Written"/>.</summary>
    public long Length => Offset + Written;

    /// <summary>The file's length once every byte handed over so far is written.</summary>
    public long Received => Offset + Interlocked.Read(ref m_accepted);

    /// <summary>The MD5 of the whole partial file in lower-case hexadecimal, once the whole body was put away.</summary>
    public string? Md5 { get; private set; }

    /// <summary>Bytes of the partial file read back to bring the digest up to the resume offset.</summary>
    public long Reread { get; private set; }

    /// <summary>Where the digest's running state of the partial file at <paramref name="partialPath"/> is kept between attempts.</summary>
    public static string CheckpointPath(string partialPath) => partialPath + ".md5state";

    /// <summary>The disk failure that stopped the writes, if any.</summary>
    public Exception? Failure => m_failure;

    /// <inheritdoc />
    public bool Begin(int statusCode, IReadOnlyDictionary<string, string[]> headers)
    {
        if (statusCode is < 200 or > 299) return false;
        if (statusCode == 206 && m_resumeAt > 0)
        {
            Offset = m_resumeAt;
            m_file = m_writer.OpenPartial(m_path);
            try
            {
                HashLeadingBytes(m_file, m_resumeAt);
            }
            catch
            {
                m_file.Dispose();
                m_file = null;
                throw;
            }
        }
        else
        {
            // Anything but a partial answer is the file from its first byte, whatever range was asked for.
            StartedOver = m_resumeAt > 0;
            Offset = 0;
            DeleteCheckpoint(m_path);
            m_file = m_writer.Create(m_path);
        }
        m_consumer = Task.Run(ConsumeAsync);
        return true;
    }

    /// <inheritdoc />
    public async ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel)
    {
        if (m_failure is { } failure) throw failure;
        var accepted = Interlocked.Add(ref m_accepted, bytes.Length);
        if (Offset + accepted > m_total) throw new ReadLimitExceededException(m_total - Offset);
        var piece = ArrayPool<byte>.Shared.Rent(bytes.Length);
        bytes.CopyTo(piece);
        try
        {
            await m_queue.Writer.WriteAsync((piece, bytes.Length), cancel).ConfigureAwait(false);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(piece);
            throw;
        }
    }

    /// <inheritdoc />
    public async ValueTask EndAsync(bool complete)
    {
        m_queue.Writer.TryComplete();
        if (m_consumer != null) await m_consumer.ConfigureAwait(false);
        try
        {
            m_file?.Dispose();
        }
        catch (Exception e)
        {
            m_failure ??= e;
        }
        m_file = null;
        if (complete && m_failure == null) Md5 = m_md5.Finish();
        if (m_consumer != null) KeepCheckpoint();
        if (complete && m_failure is { } failure) throw failure;
    }

    private async Task ConsumeAsync()
    {
        await foreach (var (piece, length) in m_queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                if (m_failure == null)
                {
                    var span = piece.AsSpan(0, length);
                    m_file!.Write(span);
                    m_md5.Append(span);
                    Interlocked.Add(ref m_written, length);
                }
            }
            catch (Exception e)
            {
                // The next piece offered fails the request with this; what is queued after it is dropped.
                m_failure = e;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(piece);
            }
        }
    }

    // The bytes already in the partial file join the digest first, from the checkpoint on where one fits; anything past the expected length is cut off.
    private void HashLeadingBytes(Stream file, long length)
    {
        if (file.Length < length) throw new IOException("The partial file " + m_path + " is shorter than the " + length + " bytes it held.");
        if (file.Length > length) file.SetLength(length);
        var from = ResumeFromCheckpoint(file, length);
        file.Position = from;
        var buffer = ArrayPool<byte>.Shared.Rent(1024 * 1024);
        try
        {
            var left = length - from;
            while (left > 0)
            {
                var n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n <= 0) throw new EndOfStreamException("The partial file " + m_path + " ended early.");
                m_md5.Append(buffer.AsSpan(0, n));
                Reread += n;
                left -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        file.Position = length;
    }

    // The offset the digest stands at: the checkpoint's, when it is whole, belongs to this job and file size, lies within the
    // partial file and its unhashed tail matches the file's bytes; otherwise 0 with a fresh digest.
    private long ResumeFromCheckpoint(Stream file, long length)
    {
        var read = BoundedReader.ReadFile(CheckpointPath(m_path), FileLimits.Tiny);
        if (!read.Ok || read.Bytes is not { Length: CheckpointSize } bytes) return 0;
        var span = bytes.AsSpan();
        if (!span[..4].SequenceEqual(CheckpointMagic) || !MD5.HashData(span[..^16]).AsSpan().SequenceEqual(span[^16..])) return 0;
        if (BinaryPrimitives.ReadInt64LittleEndian(span[4..]) != m_total || !span.Slice(12, 16).SequenceEqual(JobKey())) return 0;
        var md5 = new ResumableMd5();
        if (!md5.TryImport(span.Slice(28, ResumableMd5.StateSize)) || md5.Length > length) return 0;
        var pending = md5.Pending;
        Span<byte> tail = stackalloc byte[64];
        file.Position = md5.Length - pending.Length;
        file.ReadExactly(tail[..pending.Length]);
        Reread += pending.Length;
        if (!tail[..pending.Length].SequenceEqual(pending)) return 0;
        m_md5 = md5;
        return md5.Length;
    }

    // The digest's state after the bytes on disk, while the file is not yet whole; removed once it is or when it cannot be written.
    private void KeepCheckpoint()
    {
        var path = CheckpointPath(m_path);
        if (Length >= m_total || m_md5.Length != Length)
        {
            DeleteCheckpoint(m_path);
            return;
        }
        var bytes = new byte[CheckpointSize];
        var span = bytes.AsSpan();
        CheckpointMagic.CopyTo(span);
        BinaryPrimitives.WriteInt64LittleEndian(span[4..], m_total);
        JobKey().CopyTo(span[12..]);
        m_md5.Export(span.Slice(28, ResumableMd5.StateSize));
        MD5.HashData(span[..^16]).CopyTo(span[^16..]);
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a checkpoint the next attempt reads the partial file whole; nothing else is lost.
            DeleteCheckpoint(m_path);
        }
    }

    private byte[] JobKey() => MD5.HashData(System.Text.Encoding.UTF8.GetBytes(m_expectedMd5.ToLowerInvariant()));

    /// <summary>Removes the digest checkpoint of the partial file at <paramref name="partialPath"/>, if there is one.</summary>
    public static void DeleteCheckpoint(string partialPath)
    {
        try
        {
            File.Delete(CheckpointPath(partialPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover checkpoint is checked against the file before any use.
        }
    }
}
