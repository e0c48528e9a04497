/*
 * Runs the download queue against a loopback server and checks results, retries, requested ranges,
 * events and files. A job is first probed with HEAD, then fetched with a ranged GET into its .temp
 * file, checked against its digest and moved to its save path; a failed attempt uses up one retry.
 * Jobs advance as frames are stepped, so a test queues a job, steps until its callback adds it to
 * a list, and then asserts. The queue, the clock and the file writer are static, so each test
 * starts a DownloadScope first and changes them only afterwards; disposing the scope resets the
 * queue and puts the clock and the writer back.
 */
using Moxaro.Engine.Diagnostics;
using SDKEvents;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Event;
using EventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace Moxaro.Sdk.Tests.Assets;

public sealed class DownloadQueueTests
{
    [Fact]
    public async Task Six_jobs_start_four_and_the_fifth_only_after_one_leaves()
    {
        await using var s = await DownloadScope.StartAsync();
        // Longer than the 15 seconds a single StepUntil allows, so that a stalled reply outlasts
        // the wait and keeps its slot.
        s.Server.StallLimit = TimeSpan.FromSeconds(30);
        var ends = new List<DownloadInfo>();
        var jobs = Enumerable.Range(0, 6).Select(i => s.Job("j" + i, DownloadScope.Body(50_000, i), ends, Reply.Stall)).ToList();
        foreach (var job in jobs) s.Queue.Download(job);

        DownloadScope.Step();
        Assert.Equal(4, s.Queue.downloadThreads);
        Assert.Equal(new[] { jobs[4], jobs[5] }, s.Queue.PendingDownloads);

        // A job has a Downloader once its probe is over. Waiting for all four and then stepping on
        // shows that going from probe to transfer frees no slot.
        s.StepUntil(() => jobs.Take(4).All(j => s.Queue.GetTask(j.fileName)?.Downloader != null));
        DownloadScope.Step(3);
        Assert.Equal(2, s.Queue.PendingDownloads.Count);

        // The abort of a running job is reported on a later frame, hence the wait. One frame after
        // that, jobs[4] has taken the free slot and only jobs[5] is pending.
        s.Queue.AbortDownloadTask(jobs[0].fileName);
        s.StepUntil(() => ends.Count == 1);
        Assert.Same(jobs[0], ends[0]);
        Assert.Equal(DownloadResult.ForceAbort, jobs[0].result);
        DownloadScope.Step();
        Assert.Equal(new[] { jobs[5] }, s.Queue.PendingDownloads);
        Assert.NotNull(s.Queue.GetTask(jobs[4].fileName));
    }

    [Fact]
    public async Task A_partial_file_is_probed_again_and_fetched_from_its_length()
    {
        await using var s = await DownloadScope.StartAsync();
        var body = DownloadScope.Body(5000);
        var ends = new List<DownloadInfo>();
        var job = s.Job("resume.ab", body, ends);
        Directory.CreateDirectory(Path.GetDirectoryName(job.tempPath)!);
        // The first 1000 bytes are put where the job keeps its unfinished data, as if an earlier
        // run had been interrupted.
        File.WriteAllBytes(job.tempPath, body[..1000]);

        s.Queue.Download(job);
        s.StepUntil(() => ends.Count == 1);

        Assert.Equal(DownloadResult.Success, job.result);
        // The range starts at the partial file's length and ends at the full size, 5000, although
        // the last byte has index 4999. HTTP allows an end beyond the file; the server then sends
        // what is left.
        Assert.Equal(new[] { "bytes=1000-5000" }, s.Server.RangesOf("/f/resume.ab"));
        Assert.Equal(body, File.ReadAllBytes(job.savePath));
        Assert.False(File.Exists(job.tempPath));
        Assert.Equal("resume.ab", job.fileName);
        Assert.Equal(job.savePath + ".temp", job.tempPath);
    }

    /// <summary>
    /// Four HEAD requests are the first try plus three retries. Only the 404 sends a
    /// HeadFileFailure event each time; a missing length or a redirect without a target fails the
    /// job without that event.
    /// </summary>
    public static TheoryData<Reply, DownloadResult, int, int> Probes => new()
    {
        // reply, result, HEAD requests, HeadFileFailure events
        { Reply.NoContentLength, DownloadResult.Failed, 4, 0 },
        { Reply.NotFound, DownloadResult.Failed, 4, 4 },
        { Reply.RedirectNoLocation, DownloadResult.Failed, 4, 0 },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public async Task A_refused_probe_is_retried_three_times_then_finishes(Reply reply, DownloadResult result, int heads, int failures)
    {
        await using var s = await DownloadScope.StartAsync();
        var ends = new List<DownloadInfo>();
        var job = s.Job("probe.ab", DownloadScope.Body(100), ends, reply);

        s.Queue.Download(job);
        s.StepUntil(() => ends.Count == 1);

        Assert.Equal(result, job.result);
        // The counter runs down from 3, so zero means that the retries are used up.
        Assert.Equal(0, job.retry);
        Assert.True(job.isFinished);
        Assert.Equal(heads, s.Server.Requests.Count(r => r.Method == "HEAD"));
        // No probe succeeded, so no transfer may have begun.
        Assert.Equal(0, s.Server.Requests.Count(r => r.Method == "GET"));
        Assert.Equal(failures, s.Count(EventType.HeadFileFailure));
        Assert.Equal(0, s.Count(EventType.HeadFileSuccess));
        if (reply == Reply.RedirectNoLocation)
        {
            Assert.Equal(0, s.Count(EventType.HeadFileAbort) + s.Count(EventType.HeadFileTimeout));
            Assert.Contains(s.Log.Lines, l => l.Text.StartsWith("statecode = 302.Response is not ok!", StringComparison.Ordinal));
        }
        if (reply == Reply.NotFound) Assert.Contains(s.Log.Lines, l => l.Text.StartsWith("statecode = 404", StringComparison.Ordinal));
    }

    [Fact]
    public async Task No_server_ends_unreachable_after_four_attempts()
    {
        await using var s = await DownloadScope.StartAsync();
        // Port 0 lets the system pick a free port. Stopping the listener leaves a port with
        // nothing behind it, so connections are refused without relying on a fixed number.
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        var closed = ((System.Net.IPEndPoint)port.LocalEndpoint).Port;
        port.Stop();
        var ends = new List<DownloadInfo>();
        var job = new DownloadInfo("http://127.0.0.1:" + closed + "/x.ab", s.SavePath("x.ab"), "00", ends.Add);

        s.Queue.Download(job);
        s.StepUntil(() => ends.Count == 1);

        // With no reply at all the result is ServerUnreachable, not the Failed of a refused probe,
        // and each of the four attempts sends its failure event.
        Assert.Equal(DownloadResult.ServerUnreachable, job.result);
        Assert.Equal(4, s.Count(EventType.HeadFileFailure));
    }

    /// <summary>
    /// The first column only labels the row. The second is either the marker "upper" or text to put
    /// around the digest.
    /// </summary>
    public static TheoryData<string, string> Digests => new()
    {
        { "trailing newline", "\n" },
        { "upper case", "upper" },
        { "surrounding blanks", " " },
    };

    [Theory]
    [MemberData(nameof(Digests))]
    public async Task The_expected_digest_matches_trimmed_and_in_any_case(string _, string form)
    {
        await using var s = await DownloadScope.StartAsync();
        var body = DownloadScope.Body(5000);
        var md5 = DownloadScope.Md5(body);
        // The text goes on both sides, so the newline row yields a newline, the digest and another
        // newline.
        md5 = form == "upper" ? md5.ToUpperInvariant() : form + md5 + form;
        var ends = new List<DownloadInfo>();
        var job = s.Job("digest.ab", body, ends, md5: md5);

        s.Queue.Download(job);
        s.StepUntil(() => ends.Count == 1);

        Assert.Equal(DownloadResult.Success, job.result);
        Assert.Equal(new[] { "bytes=0-5000" }, s.Server.RangesOf("/f/digest.ab"));
        // The untouched counter shows that the digest matched on the first attempt and not after a
        // retry.
        Assert.Equal(3, job.retry);
    }

    [Fact]
    public async Task A_complete_partial_file_is_answered_416_deleted_and_fetched_again_from_zero()
    {
        await using var s = await DownloadScope.StartAsync();
        var body = DownloadScope.Body(5000);
        var ends = new List<DownloadInfo>();
        var job = s.Job("whole.ab", body, ends);
        Directory.CreateDirectory(Path.GetDirectoryName(job.tempPath)!);
        // All 5000 bytes are already in the .temp file, but the job was never completed, so the
        // queue treats it as a partial file.
        File.WriteAllBytes(job.tempPath, body);

        s.Queue.Download(job);
        s.StepUntil(() => ends.Count == 1);

        Assert.Equal(DownloadResult.Success, job.result);
        // Resuming at 5000 asks for bytes past the last index, 4999, which the server answers with
        // 416. The partial file is then deleted, so the second range starts at 0.
        Assert.Equal(new[] { "bytes=5000-5000", "bytes=0-5000" }, s.Server.RangesOf("/f/whole.ab"));
        // The 416 costs one retry: 3 becomes 2.
        Assert.Equal(2, job.retry);
        Assert.Equal(body, File.ReadAllBytes(job.savePath));
    }

    [Fact]
    public async Task A_server_ignoring_the_range_starts_the_partial_file_over_in_the_same_attempt()
    {
        await using var s = await DownloadScope.StartAsync();
        var body = DownloadScope.Body(5000);
        var ends = new List<DownloadInfo>();
        var job = s.Job("norange.ab", body, ends, Reply.IgnoreRange);
        Directory.CreateDirectory(Path.GetDirectoryName(job.tempPath)!);
        // If the full reply were appended to these 1000 bytes, the file would hold 6000 and fail
        // its digest; the partial data has to be dropped when the server sends everything.
        File.WriteAllBytes(job.tempPath, body[..1000]);

        s.Queue.Download(job);
        s.StepUntil(() => ends.Count == 1);

        Assert.Equal(DownloadResult.Success, job.result);
        Assert.Equal(new[] { "bytes=1000-5000" }, s.Server.RangesOf("/f/norange.ab"));
        Assert.Equal(body, File.ReadAllBytes(job.savePath));
        // One request, an untouched counter and no failure event together show that starting over
        // happened within the same attempt.
        Assert.Equal(3, job.retry);
        Assert.Equal(0, s.Count(EventType.DownloadFileFailure));
    }

    [Fact]
    public async Task Wrong_bytes_end_in_an_md5_error_after_four_attempts_and_keep_the_old_file()
    {
        await using var s = await DownloadScope.StartAsync();
        var body = DownloadScope.Body(3000);
        var ends = new List<DownloadInfo>();
        var finished = new List<string?>();
        // Records each DownloadFileEvent, whatever its stage. The list must stay empty, so a
        // digest mismatch may raise neither a finish nor an error stage.
        EventManager.Instance.Subscribe<DownloadFileEvent>(e => finished.Add(e.stage));
        var job = s.Job("wrong.ab", body, ends, Reply.WrongBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(job.savePath)!);
        // A usable older file sits at the save path. It may be replaced only after the new data
        // has passed its digest check, so it must survive all four attempts.
        File.WriteAllText(job.savePath, "old");

        s.Queue.Download(job);
        s.StepUntil(() => ends.Count == 1);

        Assert.Equal(DownloadResult.Md5Error, job.result);
        Assert.Equal(0, job.retry);
        Assert.Equal(4, s.Server.RangesOf("/f/wrong.ab").Count);
        Assert.Equal("old", File.ReadAllText(job.savePath));
        Assert.False(File.Exists(job.tempPath));
        Assert.Empty(finished);
        Assert.Equal(0, s.Count(EventType.DownloadFileSuccess));
    }

    [Fact]
    public async Task A_cut_transfer_is_resumed_from_what_arrived()
    {
        await using var s = await DownloadScope.StartAsync();
        var body = DownloadScope.Body(40_000);
        var ends = new List<DownloadInfo>();
        var job = s.Job("cut.ab", body, ends, Reply.Cut);
        // The cut comes after 12,000 of 40,000 bytes, which is where the second range must start.
        s.Server.CutAfter("/f/cut.ab", 12_000);
        var fetches = 0;
        s.Server.Resolve = key =>
        {
            // The server's list of ranges already contains the GET being answered: the count is 0
            // for the probe, 1 for the first fetch and 2 for the resumed one.
            if (key != "/f/cut.ab") return null;
            // The first fetch is cut; every later request is served whole.
            return s.Server.RangesOf(key).Count <= 1 ? (body, Reply.Cut) : (body, Reply.Serve);
        };

        s.Queue.Download(job);
        s.StepUntil(() => ends.Count == 1);
        fetches = s.Server.RangesOf("/f/cut.ab").Count;

        Assert.Equal(DownloadResult.Success, job.result);
        Assert.Equal(2, fetches);
        Assert.Equal("bytes=12000-40000", s.Server.RangesOf("/f/cut.ab")[1]);
        Assert.Equal(body, File.ReadAllBytes(job.savePath));
    }

    [Fact]
    public async Task A_stalled_transfer_times_out_on_the_clock_and_resumes()
    {
        await using var s = await DownloadScope.StartAsync();
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UnixEpoch);
        // The provider is replaced only after the scope has started, because the scope saved the
        // previous one and restores it on dispose. From here on the queue's time moves only
        // through Advance, while StepUntil still measures its limit in real time.
        Moxaro.Engine.Loop.Clock.Provider = clock;
        s.Server.StallLimit = TimeSpan.FromSeconds(60);
        var body = DownloadScope.Body(30_000);
        var ends = new List<DownloadInfo>();
        var job = s.Job("stall.ab", body, ends, Reply.Stall);
        s.Server.CutAfter("/f/stall.ab", 10_240);
        s.Server.Resolve = key => key != "/f/stall.ab" ? null : s.Server.RangesOf(key).Count <= 1 ? (body, Reply.Stall) : (body, Reply.Serve);

        s.Queue.Download(job);
        // Waits until everything sent before the stall has arrived, so that the later resume
        // position is exact.
        s.StepUntil(() => job.downloadedSize == 10_240);
        DownloadScope.Step(5);
        // Frames alone must not cause a timeout: the clock has not moved, so the job is still
        // undecided.
        Assert.Equal(DownloadResult.Unknown, job.result);
        // One second more than the job's default timeout of 20.
        clock.Advance(TimeSpan.FromSeconds(21));
        s.StepUntil(() => ends.Count == 1);

        Assert.Equal(DownloadResult.Success, job.result);
        // The timed-out attempt keeps its 10,240 bytes, and the next one continues from there.
        Assert.Equal(new[] { "bytes=0-30000", "bytes=10240-30000" }, s.Server.RangesOf("/f/stall.ab"));
        Assert.Contains(s.Host.Events, e => e.Type == EventType.DownloadFileFailure && e.Args.SequenceEqual(new[] { "stall.ab", "0", "rep=null" }));
    }

    /// <summary>
    /// Opens real files through FileSystemWriter but wraps the first few so that their writes
    /// throw. The code becomes the exception's HResult, which together with the message stands for
    /// what the system would report.
    /// </summary>
    private sealed class FullDisk(int code, string message) : IDownloadFileWriter
    {
        /// <summary>
        /// How many opens still get a failing file, counting OpenPartial and Create together.
        /// </summary>
        public int Failures;

        /// <summary>Bytes a failing file takes before its writes fail.</summary>
        public int Room;

        public Stream OpenPartial(string path) => Wrap(new FileSystemWriter().OpenPartial(path));

        public Stream Create(string path) => Wrap(new FileSystemWriter().Create(path));

        /// <summary>
        /// The counter drops on every open, even below zero. With Failures = 1 the first open
        /// compares 1 &gt; 0 and is wrapped; the second compares 0 &gt; 0 and gets the plain file,
        /// as do all later ones.
        /// </summary>
        private Stream Wrap(Stream file) => Failures-- > 0 ? new FailingWrites(file, new IOException(message, code)) { Room = Room } : file;
    }

    // A file whose writes fail as a full disk's do, once it holds Room more bytes.
    private sealed class FailingWrites(Stream inner, Exception failure) : Stream
    {
        public int Room;

        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        /// <summary>
        /// Passes to the span overload so that the room check exists once. The asynchronous writes
        /// of the Stream base class end up here too.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A buffer that does not fit is refused whole, with nothing written. With 20,000 bytes
            // of room, a write of 16,000 leaves 4,000, and a second one of 16,000 throws. With the
            // default room of 0 the first non-empty write fails.
            if (buffer.Length > Room) throw failure;
            Room -= buffer.Length;
            inner.Write(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// The first four codes must be recognised as a full disk; 5 is an ordinary write failure and
    /// keeps the stage IOException. The two hexadecimal values exceed int.MaxValue, so their casts
    /// need unchecked.
    /// </summary>
    public static TheoryData<int, string, string> WriteFailures => new()
    {
        { 28, "No space left on device", "DiskFullException" },
        { 122, "Disk quota exceeded", "DiskFullException" },
        { unchecked((int)0x80070070), "There is not enough space on the disk.", "DiskFullException" },
        { unchecked((int)0x80070027), "The disk is full.", "DiskFullException" },
        { 5, "Input/output error", "IOException" },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public async Task A_write_failure_raises_its_stage_sends_it_and_uses_one_retry(int code, string message, string stage)
    {
        await using var s = await DownloadScope.StartAsync();
        // Room stays 0, so the first attempt fails at its first write; the second open gets a
        // normal file and succeeds.
        BreakPointDownloader.Writer = new FullDisk(code, message) { Failures = 1 };
        var stages = new List<string?>();
        EventManager.Instance.Subscribe<DownloadFileEvent>(e => stages.Add(e.stage));
        var body = DownloadScope.Body(5000);
        var ends = new List<DownloadInfo>();
        var job = s.Job("full.ab", body, ends);

        s.Queue.Download(job);
        s.StepUntil(() => ends.Count == 1);

        // One failed attempt raises one stage, and the retry that follows raises "finish". The
        // job's own callback still runs only once, at the end.
        Assert.Equal(new[] { stage, "finish" }, stages);
        Assert.Contains(s.Host.Events, e => e.Type == EventType.DownloadFileFailure && e.Args.SequenceEqual(new[] { "full.ab", "0", stage }));
        Assert.Equal(2, job.retry);
        Assert.Equal(DownloadResult.Success, job.result);
        Assert.Single(ends);
    }

    [Theory]
    [InlineData(28, "No space left on device", false)]
    [InlineData(122, "Disk quota exceeded", false)]
    [InlineData(5, "Input/output error", true)]
    public async Task A_full_disk_takes_back_the_partial_file_and_holds_the_queue_while_another_write_failure_resumes_after_it(int code, string message, bool kept)
    {
        await using var s = await DownloadScope.StartAsync();
        // Longer than the ten seconds stepped below, so a job held back by a full disk is still
        // waiting when the queue is inspected.
        s.Queue.diskFullDelay = 20f;
        // Room for 20,000 of the 50,000 bytes lets some data reach the disk before the failure, so
        // there is a partial file to keep or delete.
        BreakPointDownloader.Writer = new FullDisk(code, message) { Failures = 1, Room = 20_000 };
        var failures = 0;
        EventManager.Instance.Subscribe<DownloadFileEvent>(e => failures += e.stage == "finish" ? 0 : 1);
        var body = DownloadScope.Body(50_000);
        var ends = new List<DownloadInfo>();
        var job = s.Job("room.ab", body, ends);

        s.Queue.Download(job);
        // Stops at the first failure, before the retry can touch the .temp file.
        s.StepUntil(() => failures == 1);
        var partial = new FileInfo(job.tempPath);
        Assert.Equal(kept, partial.Exists);
        // FileInfo keeps the state it read for Exists, so the length comes from the same look at
        // the file. Length throws for a missing file, hence the 0 when nothing was kept.
        var resumeAt = kept ? partial.Length : 0;
        // Ten seconds of the game's clock: past the retry's own wait, within the full disk's.
        DownloadScope.Step(600);
        // After the full disk the job is back among the pending ones; after the other failure it
        // has already left them again.
        Assert.Equal(!kept, s.Queue.PendingDownloads.Contains(job));
        s.StepUntil(() => ends.Count == 1);

        Assert.Equal(DownloadResult.Success, job.result);
        // A kept file must hold some data, or the resumed range below would look the same as a
        // fresh start.
        Assert.True(!kept || resumeAt > 0);
        Assert.Equal(new[] { "bytes=0-50000", $"bytes={resumeAt}-50000" }, s.Server.RangesOf("/f/room.ab"));
        Assert.Equal(body, File.ReadAllBytes(job.savePath));
    }

    [Fact]
    public async Task A_finished_file_calls_back_then_raises_finish_then_sends_success()
    {
        await using var s = await DownloadScope.StartAsync();
        var order = new List<string>();
        // Each entry carries the number of success events sent so far, so the list shows the order
        // of callback, stage and event.
        EventManager.Instance.Subscribe<DownloadFileEvent>(e => order.Add(e.stage + ":" + s.Count(EventType.DownloadFileSuccess)));
        var body = DownloadScope.Body(5000);
        var job = s.Job("order.ab", body, new List<DownloadInfo>());
        // Replaces the callback that Job installed, so the list passed there stays empty. It also
        // notes whether the queue still knows the job as a running task.
        job.onComplete = j => order.Add("callback:" + s.Count(EventType.DownloadFileSuccess) + ":" + (s.Queue.GetTask(j.fileName) != null));

        s.Queue.Download(job);
        s.StepUntil(() => s.Count(EventType.DownloadFileSuccess) == 1);

        // At the callback the task is still registered and no success has been sent; "finish"
        // follows, also before the success event. The task is gone by the time that event has been
        // seen.
        Assert.Equal(new[] { "callback:0:True", "finish:0" }, order);
        Assert.Contains(s.Host.Events, e => e.Type == EventType.DownloadFileSuccess && e.Args.SequenceEqual(new[] { "order.ab", "5000" }));
        Assert.Null(s.Queue.GetTask("order.ab"));
    }

    [Fact]
    public async Task A_forced_abort_while_streaming_ends_once_with_force_abort()
    {
        await using var s = await DownloadScope.StartAsync();
        s.Server.StallLimit = TimeSpan.FromSeconds(30);
        var ends = new List<DownloadInfo>();
        var job = s.Job("abort.ab", DownloadScope.Body(50_000), ends, Reply.Stall);

        s.Queue.Download(job);
        // Waits for the first bytes, so that the abort meets a running transfer and not a probe.
        s.StepUntil(() => job.downloadedSize > 0);
        s.Queue.AbortAllDownloadTask();
        // For a streaming job the abort is only a request; its callback comes while later frames
        // are stepped.
        Assert.Empty(ends);
        s.StepUntil(() => ends.Count == 1);
        // Extra frames would reveal a second callback.
        DownloadScope.Step(5);

        Assert.Equal(DownloadResult.ForceAbort, job.result);
        Assert.Single(ends);
        Assert.Equal(0, s.Queue.downloadThreads);
    }

    [Fact]
    public async Task Aborting_everything_ends_pending_and_probing_jobs_once_with_force_abort()
    {
        await using var s = await DownloadScope.StartAsync();
        // With a single slot the first job is probing while the second has to stay pending, so one
        // abort covers both states.
        s.Queue.SetMaxDownloadsCount(1);
        var ends = new List<DownloadInfo>();
        var probing = s.Job("p1.ab", DownloadScope.Body(10), ends);
        var pending = s.Job("p2.ab", DownloadScope.Body(10), ends);
        s.Queue.Download(probing);
        s.Queue.Download(pending);
        DownloadScope.Step();
        // Confirms that the first job is still in its probe when the abort comes.
        Assert.NotNull(s.Queue.GetTask("p1.ab")?.HeadRequest);

        s.Queue.AbortAllDownloadTask();
        // A fixed number of frames instead of StepUntil, so that a repeated callback would end up
        // in the list as well.
        DownloadScope.Step(10);

        Assert.Equal(new[] { probing, pending }, ends);
        Assert.All(ends, j => Assert.Equal(DownloadResult.ForceAbort, j.result));
        Assert.Equal(0, s.Queue.downloadThreads);
        Assert.Empty(s.Queue.PendingDownloads);
    }

    [Fact]
    public async Task A_second_job_on_a_running_name_waits_and_gets_its_own_callback()
    {
        await using var s = await DownloadScope.StartAsync();
        var body = DownloadScope.Body(20_000);
        var ends = new List<DownloadInfo>();
        var first = s.Job("same.ab", body, ends);
        // The same URL and save path give the second job the same file name as the first, but it
        // is a separate object with its own callback.
        var second = new DownloadInfo(first.url, first.savePath, first.fileMd5, ends.Add);

        s.Queue.Download(first);
        s.Queue.Download(second);
        s.StepUntil(() => ends.Count == 2);

        // Both jobs end, in the order they were queued: the later one is neither merged into the
        // first nor rejected as a duplicate, which the log check confirms.
        Assert.Equal(new[] { first, second }, ends);
        Assert.All(ends, j => Assert.Equal(DownloadResult.Success, j.result));
        Assert.DoesNotContain(s.Log.Lines, l => l.Text.Contains("task already in progress", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers parent steps at the start, in the middle and at the end, and an absolute path. The
    /// name a/./b.ab would stay inside the folder, yet it is refused too.
    /// </summary>
    public static TheoryData<string> Traversals => new() { "../escape.ab", "a/../../escape.ab", "/etc/escape.ab", "ok/..", "a/./b.ab", "" };

    [Theory]
    [MemberData(nameof(Traversals))]
    public async Task A_traversal_name_is_refused_logged_and_nothing_is_written(string name)
    {
        await using var s = await DownloadScope.StartAsync();
        var ends = new List<DownloadInfo>();
        // Creates the job and queues it in one call, so no separate Download is needed.
        var job = s.Queue.DownloadInSeconds(name, "00", ends.Add);

        s.StepUntil(() => ends.Count == 1);

        Assert.Equal(DownloadResult.Failed, job.result);
        // The name is refused before the probe, so the server sees no request of any kind.
        Assert.Empty(s.Server.Requests);
        Assert.Contains(s.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Refused", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(s.Data, "DownLoad", "escape.ab")));
        Assert.False(File.Exists(Path.Combine(s.Data, "escape.ab")));
        // The broadest check: no file may exist anywhere below the data folder, a .temp file
        // included.
        Assert.Empty(Directory.GetFiles(s.Data, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_save_path_outside_the_data_folder_ends_failed_without_a_request()
    {
        await using var s = await DownloadScope.StartAsync();
        // The random name rules out a leftover from another run, which would make the existence
        // check below fail.
        var outside = Path.Combine(Path.GetTempPath(), "moxaro-outside-" + Guid.NewGuid().ToString("N") + ".ab");
        var ends = new List<DownloadInfo>();
        // The server offers the file with a matching digest, so only the save path can be the
        // reason for the failure.
        s.Server.Set("/f/out.ab", DownloadScope.Body(10));
        var job = new DownloadInfo(s.Server.Url("/f/out.ab"), outside, DownloadScope.Md5(DownloadScope.Body(10)), ends.Add);

        s.Queue.Download(job);
        s.StepUntil(() => ends.Count == 1);

        Assert.Equal(DownloadResult.Failed, job.result);
        Assert.Empty(s.Server.Requests);
        Assert.False(File.Exists(outside) || File.Exists(outside + ".temp"));
    }
}
