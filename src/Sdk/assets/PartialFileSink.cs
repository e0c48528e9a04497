using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;
using Moxaro.Engine.Net;
using Moxaro.Engine.Storage;

namespace ZorvikU3DSDK.Asset;

/// <summary>Puts one attempt's body into the partial file off the main thread: appended after the bytes already there
/// (or from the first byte when the server sent the whole file), hashed as it is written, never past the file's size.</summary>
/// <remarks>
/// The network read and the disk write run as two stages, so a slow disk or the digest never holds back the socket;
/// at most <see cref="QueuedPieces"/> pieces wait between them. Every member but <see cref="Written"/> is read by the main
/// thread only after the request's last report, which comes after <see cref="EndAsync"/> has finished.
/// </remarks>
internal sealed class PartialFileSink : IHttpBodySink
{
    private const int QueuedPieces = 32;
    private readonly string m_path;
    private readonly long m_resumeAt;
    private readonly long m_total;
    private readonly IDownloadFileWriter m_writer;
    private readonly IncrementalHash m_md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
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

    /// <summary>A sink for the partial file at <paramref name="path"/> holding <paramref name="resumeAt"/> bytes of a file of <paramref name="total"/>.</summary>
    public PartialFileSink(string path, long resumeAt, long total, IDownloadFileWriter writer)
    {
        m_path = path;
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
        if (complete && m_failure == null) Md5 = Convert.ToHexStringLower(m_md5.GetHashAndReset());
        m_md5.Dispose();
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
                    m_md5.AppendData(span);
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

    // The bytes already in the partial file join the digest first; anything past the expected length is cut off.
    private void HashLeadingBytes(Stream file, long length)
    {
        if (file.Length < length) throw new IOException("The partial file " + m_path + " is shorter than the " + length + " bytes it held.");
        if (file.Length > length) file.SetLength(length);
        file.Position = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(1024 * 1024);
        try
        {
            var left = length;
            while (left > 0)
            {
                var n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n <= 0) throw new EndOfStreamException("The partial file " + m_path + " ended early.");
                m_md5.AppendData(buffer, 0, n);
                left -= n;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        file.Position = length;
    }
}
