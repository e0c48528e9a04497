/*
 * Checks that an MD5 can be paused, stored and resumed, and that a resumed download uses this to
 * avoid reading its partial file again. ResumableMd5 exports and imports its state;
 * PartialFileSink leaves such a state in a checkpoint when it ends incomplete, and a later sink on
 * the same path picks it up. A checkpoint that is missing or does not fit costs a full read of the
 * partial file, but the digest must still be that of the bytes on disk. The last test runs the
 * same path through the queue and counts the bytes read back.
 */
using System.Security.Cryptography;
using Moxaro.Tests.Shared;
using ZorvikU3DSDK.Asset;

namespace Moxaro.Sdk.Tests.Assets;

/// <summary>The digest of a resumed download: its state kept beside the partial file, so a resume reads back only the unhashed tail, and a checkpoint
/// that does not fit falls back to hashing the partial file whole.</summary>
public sealed class ResumedDigestTests
{
    /// <summary>
    /// The sizes sit around MD5's 64-byte block. A remainder of 55 is the longest whose padding
    /// fits the same block (55 + 1 + 8 = 64), and 56 spills into another. The splits cover an
    /// empty, a partly filled and an exactly completed block at the moment of export.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(55, 20)]
    [InlineData(56, 56)]
    [InlineData(63, 1)]
    [InlineData(64, 64)]
    [InlineData(65, 63)]
    [InlineData(128, 64)]
    [InlineData(100_003, 40_001)]
    public void The_digest_matches_the_runtimes_md5_across_an_exported_state(int size, int split)
    {
        var bytes = DownloadScope.Body(size, 3);
        var first = new ResumableMd5();
        first.Append(bytes.AsSpan(0, split));
        var state = new byte[ResumableMd5.StateSize];
        first.Export(state);

        var taken = new ResumableMd5();
        Assert.True(taken.TryImport(state));
        Assert.Equal(split, taken.Length);
        // Uneven pieces, so the pending block fills across calls.
        for (var at = split; at < size; at += 37) taken.Append(bytes.AsSpan(at, Math.Min(37, size - at)));

        var expected = Convert.ToHexStringLower(MD5.HashData(bytes));
        Assert.Equal(expected, taken.Finish());
        // Asked twice on purpose: finishing must not alter the state.
        Assert.Equal(expected, taken.Finish());
    }

    [Fact]
    public void A_state_that_cannot_be_one_is_refused()
    {
        var md5 = new ResumableMd5();
        // 70 bytes make one full block of 64 and six pending bytes, which the junk case below
        // relies on.
        md5.Append(DownloadScope.Body(70));
        var state = new byte[ResumableMd5.StateSize];
        md5.Export(state);
        var fresh = new ResumableMd5();

        Assert.False(fresh.TryImport(state.AsSpan(1)));
        var negative = (byte[])state.Clone();
        // Sets the top bit of the eight-byte length at the start of the state, which makes it
        // negative.
        negative[7] = 0x80;
        Assert.False(fresh.TryImport(negative));
        // Bytes past the six pending ones must be zero.
        var junk = (byte[])state.Clone();
        // Pending bytes begin at offset 24, so index 30 is the first one past the six.
        junk[24 + 6] = 1;
        Assert.False(fresh.TryImport(junk));
        // A refused import must leave the instance as it was, still empty.
        Assert.Equal(0, fresh.Length);
    }

    private const int Total = 40_000;
    /// <summary>
    /// Not a multiple of 64, so a tail stays pending; a new value also changes the 48 in the cases
    /// below.
    /// </summary>
    private const int Cut = 30_000;

    public enum Damage
    {
        None,
        Missing,
        FlippedByte,
        Truncated,
        OtherJob,
        BeyondThePartialFile,
        TailChanged,
    }

    // A first attempt cut at 30,000 bytes leaves the partial file and its checkpoint; the checkpoint (or the file) is damaged; the resume then must still
    // give the digest of the bytes on disk, reading back only the pending tail (30,000 mod 64 = 48 bytes) when the checkpoint fits.
    [Theory]
    [InlineData(Damage.None, 48)]
    [InlineData(Damage.Missing, Cut)]
    [InlineData(Damage.FlippedByte, Cut)]
    [InlineData(Damage.Truncated, Cut)]
    [InlineData(Damage.OtherJob, Cut)]
    [InlineData(Damage.BeyondThePartialFile, Cut - 100)]
    [InlineData(Damage.TailChanged, 48 + Cut)]
    public async Task A_resume_reads_back_only_what_the_checkpoint_does_not_cover(Damage damage, int reread)
    {
        var dir = Directory.CreateTempSubdirectory("moxaro-digest-");
        try
        {
            var body = DownloadScope.Body(Total, 5);
            var md5 = DownloadScope.Md5(body);
            var path = Path.Combine(dir.FullName, "f.ab.temp");
            var checkpoint = PartialFileSink.CheckpointPath(path);
            var writer = new FileSystemWriter();

            var first = new PartialFileSink(path, 0, Total, md5, writer);
            Assert.True(first.Begin(200, new Dictionary<string, string[]>()));
            await first.WriteAsync(body.AsMemory(0, Cut), default);
            await first.EndAsync(complete: false);
            Assert.True(File.Exists(checkpoint));

            var resumeAt = Cut;
            switch (damage)
            {
                case Damage.Missing:
                    File.Delete(checkpoint);
                    break;
                case Damage.FlippedByte:
                    var bytes = File.ReadAllBytes(checkpoint);
                    // One changed bit must get the whole checkpoint refused, so 30,000 bytes are
                    // read back instead of 48.
                    bytes[40] ^= 1;
                    File.WriteAllBytes(checkpoint, bytes);
                    break;
                case Damage.Truncated:
                    File.WriteAllBytes(checkpoint, File.ReadAllBytes(checkpoint)[..^1]);
                    break;
                case Damage.OtherJob:
                    // The other job has written the same 30,000 bytes and expects the same total,
                    // so its digest state would fit. Its path and expected md5 are what differ,
                    // and its checkpoint must still be refused.
                    var other = new PartialFileSink(path + "2", 0, Total, DownloadScope.Md5(DownloadScope.Body(Total, 6)), writer);
                    other.Begin(200, new Dictionary<string, string[]>());
                    await other.WriteAsync(body.AsMemory(0, Cut), default);
                    await other.EndAsync(complete: false);
                    File.Copy(PartialFileSink.CheckpointPath(path + "2"), checkpoint, overwrite: true);
                    break;
                case Damage.BeyondThePartialFile:
                    // A partial file shorter than the checkpoint: the disk lost what the digest already holds.
                    resumeAt = Cut - 100;
                    using (var f = File.OpenWrite(path)) f.SetLength(resumeAt);
                    break;
                case Damage.TailChanged:
                    // The changed byte lies in the 48-byte tail. The checkpoint loads, the tail
                    // read back does not match it, and the whole file follows: 48 + 30,000 =
                    // 30,048. The body is changed as well, so that the expected digest is that of
                    // the file on disk.
                    body[Cut - 1] ^= 0xff;
                    using (var f = File.OpenWrite(path))
                    {
                        f.Position = Cut - 1;
                        f.WriteByte(body[Cut - 1]);
                    }
                    break;
            }

            var resumed = new PartialFileSink(path, resumeAt, Total, md5, writer);
            Assert.True(resumed.Begin(206, new Dictionary<string, string[]>()));
            await resumed.WriteAsync(body.AsMemory(resumeAt), default);
            await resumed.EndAsync(complete: true);

            Assert.Equal(reread, resumed.Reread);
            // In the changed-tail case this differs from the md5 given to the sink: the property
            // reports what was hashed, not what was expected.
            Assert.Equal(DownloadScope.Md5(body), resumed.Md5);
            Assert.False(File.Exists(checkpoint));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_server_that_cuts_every_try_costs_no_rereads_of_the_partial_file()
    {
        await using var s = await DownloadScope.StartAsync();
        var queue = s.Queue;
        // Kept so that the finally block can put them back; the short delays let ten tries finish
        // within the 30-second wait.
        var (delay, interval, most) = (queue.retryDelay, queue.failedStartInterval, queue.maxStartInterval);
        (queue.retryDelay, queue.failedStartInterval, queue.maxStartInterval) = (0.01f, 0.01f, 0.01f);
        try
        {
            var body = DownloadScope.Body(100_000, 2);
            var ends = new List<DownloadInfo>();
            var job = s.Job("every.ab", body, ends, Reply.Cut);
            // Nine retries are needed, since 100,000 bytes at 10,000 a try take ten requests; 20
            // leaves room.
            job.retry = 20;
            s.Server.CutAfter("/f/every.ab", 10_000);
            var counting = new CountingWriter();
            // Installed before the job is queued, so that reads from the first try onwards are
            // counted.
            BreakPointDownloader.Writer = counting;

            queue.Download(job);
            s.StepUntil(() => ends.Count == 1, 30);

            Assert.Equal(DownloadResult.Success, job.result);
            Assert.Equal(body, File.ReadAllBytes(job.savePath));
            Assert.Equal(10, s.Server.RangesOf("/f/every.ab").Count);
            // Nine resumes, each reading back at most the 63 bytes of an unfilled block.
            Assert.InRange(counting.Read, 0, 9 * 63);
            Assert.False(File.Exists(PartialFileSink.CheckpointPath(job.tempPath)));
        }
        finally
        {
            (queue.retryDelay, queue.failedStartInterval, queue.maxStartInterval) = (delay, interval, most);
        }
    }

    /// <summary>
    /// Passes the work on to the real file writer and counts the bytes read through streams from
    /// OpenPartial; those from Create are not counted. Interlocked keeps the total right when reads
    /// happen on other threads than the test's.
    /// </summary>
    private sealed class CountingWriter : IDownloadFileWriter
    {
        private readonly FileSystemWriter m_inner = new();
        private long m_read;

        public long Read => Interlocked.Read(ref m_read);

        public Stream OpenPartial(string path) => new ReadCountingStream(m_inner.OpenPartial(path), n => Interlocked.Add(ref m_read, n));

        public Stream Create(string path) => m_inner.Create(path);
    }
}
