/*
 * Pulls seeded random files from a loopback server through DownloadManager and prints speeds,
 * frame times and resume behaviour. Main goes through four trickled jobs, rounds that alternate
 * with a plain HttpClient copy, one file cut at half and one cut after each MiB. The queued
 * downloads all end up in the last RunJobs overload, which plays the frame loop by calling
 * Application.Step until its jobs are finished. The scenarios share the server, the
 * DownloadManager singleton and a temporary folder, so they use different file names, and
 * CutEveryMiB restores the settings it changes. The exit code is 0 only if both cut downloads
 * succeed and the first one really resumed.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Tests.Shared;
using Moxaro.Tests.Shared.Net;
using ZorvikU3DSDK.Asset;

namespace Moxaro.Bench.Downloads;

/// <summary>The host download queue against a plain HttpClient copy, on a loopback server, with the frame loop paced at 60 frames a second:
/// throughput of one large file, main-thread time per frame with four jobs, a resume after a cut at half, and the partial file read back by each
/// resume from a server that cuts every try after 1 MiB.
/// Run by hand: dotnet run -c Release --project bench/Downloads [-- --quick].</summary>
public static class Program
{
    /// <summary>
    /// About 16.7 ms. The same value starts the headless application and sets the pace of RunJobs,
    /// so the two agree on the frame length.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60.0;

    public static async Task<int> Main(string[] args)
    {
        var quick = args.Contains("--quick");
        var big = (quick ? 8 : 64) * 1024 * 1024;
        var small = (quick ? 2 : 16) * 1024 * 1024;
        // The process id keeps runs at the same time out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "moxaro-bench-dl-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        DataPaths.Override(root);
        Application.StartHeadless((float)FrameSeconds);
        ZorvikU3DSDK.DebugUtil.LogEnable = false;
        // Declared outside the try, so it is disposed after the finally block has aborted the
        // downloads that use it.
        await using var server = await LoopbackServer.StartAsync(TimeSpan.FromMinutes(30));
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical processors, loopback, frames paced at 60/s{(quick ? ", quick sizes" : string.Empty)}.");
        try
        {
            // The four jobs run first, so their frames include the process's first download and its one-time costs. Their bodies trickle
            // over a few seconds, so the percentiles rest on hundreds of frames rather than the handful a loopback copy takes.
            var frames = new List<double>();
            // Seeds 2 to 5 give each job its own content. ToList builds the bodies once, so the
            // served bytes and the hashed bytes are the same arrays.
            var jobs = Enumerable.Range(0, 4).Select(i => (Name: "four" + i + ".bin", Body: Body(small, i + 2))).ToList();
            foreach (var (name, b) in jobs) server.Set("/" + name, b, Reply.Trickle);
            // At 60 frames a second, 3 s gives about 180 frames and 6 s about 360, both above the
            // minimum of 100 checked below.
            server.TrickleTime = TimeSpan.FromSeconds(quick ? 3 : 6);
            var four = RunJobs(server, jobs, root, frames);
            // Copied before the sort, which loses the order in which the frames ran.
            var firstFrames = frames.Take(10).ToList();
            frames.Sort();
            Console.WriteLine($"four {small / (1024 * 1024)} MiB jobs, each trickled over {server.TrickleTime.TotalSeconds:0} s: {Rate(small * 4L, four)} together; main-thread ms per frame: median {P(frames, 0.5):0.000}, p95 {P(frames, 0.95):0.000}, max {frames[^1]:0.000} over {frames.Count} frames; the first ten frames {string.Join(" ", firstFrames.Select(f => f.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}");
            if (frames.Count < 100) throw new InvalidOperationException($"the four jobs took only {frames.Count} frames: too few for a p95");

            var body = Body(big, 1);
            server.Set("/big.bin", body);
            // Alternating runs, so a drift of the machine's speed falls on both sides alike.
            var rounds = quick ? 1 : 5;
            var plains = new List<double>();
            var queues = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                var plain = await PlainCopy(server.Url("/big.bin"), Path.Combine(root, "plain.bin"));
                var queued = Queue(server, "big.bin", body, root, out var done);
                if (done.result != DownloadResult.Success) throw new InvalidOperationException("the queued download ended " + done.result);
                // Each round queues the same path, so the finished file is removed to let the next
                // one start from nothing.
                File.Delete(done.savePath);
                plains.Add(big / (1024.0 * 1024) / plain.TotalSeconds);
                queues.Add(big / (1024.0 * 1024) / queued.TotalSeconds);
                Console.WriteLine($"  round {round + 1}: HttpClient copy {plains[^1]:0.0} MiB/s, host queue {queues[^1]:0.0} MiB/s, {queues[^1] / plains[^1]:0.00}x");
            }
            // Pairs the two speeds of the same round, so it must come before the lists are sorted.
            // A copy at 400 MiB/s and a queue at 300 give 0.75.
            var ratios = plains.Zip(queues, (p, q) => q / p).Order().ToList();
            plains.Sort();
            queues.Sort();
            Console.WriteLine($"one {big / (1024 * 1024)} MiB file, {rounds} alternating rounds: HttpClient copy median {P(plains, 0.5):0.0} MiB/s, host queue median {P(queues, 0.5):0.0} MiB/s, median ratio {P(ratios, 0.5):0.00}x the copy's throughput");

            var half = big / 2;
            var cutBody = Body(big, 9);
            server.Set("/cut.bin", cutBody, Reply.Cut);
            server.CutAfter("/cut.bin", half);
            // Chooses the reply from the number of GETs recorded for the path: cut while there is
            // at most one, then served whole so that the retry can finish. Other paths get null.
            server.Resolve = key => key != "/cut.bin" ? null : server.RangesOf(key).Count <= 1 ? (cutBody, Reply.Cut) : (cutBody, Reply.Serve);
            Queue(server, "cut.bin", cutBody, root, out var job);
            var ranges = server.RangesOf("/cut.bin");
            // Takes the start offset from the second GET's range: "bytes=33554432-" gives
            // 33554432, so 32 of 64 MiB were left to fetch. With no second GET or no range it
            // stays 0, which makes the exit code 1.
            var resumedFrom = ranges.Count > 1 && ranges[1] is { } r ? long.Parse(r["bytes=".Length..r.IndexOf('-')], System.Globalization.CultureInfo.InvariantCulture) : 0;
            Console.WriteLine($"cut at half of {big / (1024 * 1024)} MiB: {job.result}; GETs {string.Join(", ", ranges)}; the resume fetched {(big - resumedFrom) / (1024.0 * 1024):0.0} MiB of {big / (1024.0 * 1024):0.0}");
            // Runs before the && below, so its figures are printed even when the first cut
            // download failed.
            var everyOk = CutEveryMiB(server, root, quick ? 4 : 16);
            return job.result == DownloadResult.Success && resumedFrom > 0 && everyOk ? 0 : 1;
        }
        finally
        {
            // Downloads are aborted before the folder they write to is deleted.
            DownloadManager.Instance.AbortAllDownloadTask();
            Application.Reset();
            DataPaths.Override(null);
            try
            {
                // An IOException, for instance from a file still open, leaves the folder behind
                // instead of replacing the run's own result or exception.
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // A server that cuts every try after 1 MiB: the bytes each resume reads back from the partial file to bring its digest up to date.
    private static bool CutEveryMiB(LoopbackServer server, string root, int mib)
    {
        var size = mib * 1024 * 1024;
        var body = Body(size, 11);
        // Drops the resolver that Main installed for /cut.bin.
        server.Resolve = null;
        server.Set("/every.bin", body, Reply.Cut);
        server.CutAfter("/every.bin", 1024 * 1024);
        var queue = DownloadManager.Instance;
        // These belong to the shared queue, so they are saved here and put back in the finally. At
        // 0.01 the waits between the many tries add little to the measured time.
        var (delay, interval, most) = (queue.retryDelay, queue.failedStartInterval, queue.maxStartInterval);
        (queue.retryDelay, queue.failedStartInterval, queue.maxStartInterval) = (0.01f, 0.01f, 0.01f);
        var counting = new CountingWriter();
        BreakPointDownloader.Writer = counting;
        try
        {
            // A try brings 1 MiB at most, so 16 MiB needs about 16 tries; a retry count of 20
            // leaves a few to spare.
            var info = new DownloadInfo(server.Url("/every.bin"), Path.Combine(root, "Download", "every.bin"), Convert.ToHexStringLower(MD5.HashData(body)), null) { retry = mib + 4 };
            var time = RunJobs(new[] { info }, null);
            var reads = counting.ReadsPerOpen.ToList();
            var sorted = reads.Order().ToList();
            Console.WriteLine($"cut every 1 MiB of {mib} MiB: {info.result} in {time.TotalSeconds:0.0} s, {server.RangesOf("/every.bin").Count} GETs; bytes re-read per resume: " +
                $"median {(sorted.Count > 0 ? P(sorted, 0.5) : 0):0}, max {(sorted.Count > 0 ? sorted[^1] : 0):0}, {reads.Sum() / (1024.0 * 1024):0.0} MiB over {reads.Count} resumes");
            return info.result == DownloadResult.Success;
        }
        finally
        {
            // Writer is static, so later downloads would go on counting without this.
            BreakPointDownloader.Writer = new FileSystemWriter();
            (queue.retryDelay, queue.failedStartInterval, queue.maxStartInterval) = (delay, interval, most);
        }
    }

    // Counts what is read back from each partial file opened to resume.
    private sealed class CountingWriter : IDownloadFileWriter
    {
        private readonly FileSystemWriter m_inner = new();
        /// <summary>
        /// One single-element array per open: the list and the stream's callback share it, and
        /// Interlocked can update its element by reference.
        /// </summary>
        private readonly List<long[]> m_opens = new();

        public IEnumerable<double> ReadsPerOpen
        {
            get
            {
                // ToList runs the query while the lock is held; a lazy query would walk the list
                // after its release.
                lock (m_opens) return m_opens.Select(o => (double)Interlocked.Read(ref o[0])).ToList();
            }
        }

        public Stream OpenPartial(string path)
        {
            var count = new long[1];
            // Listed before the file is opened, so an open that reads nothing still counts as a
            // resume with 0 bytes.
            lock (m_opens) m_opens.Add(count);
            return new ReadCountingStream(m_inner.OpenPartial(path), n => Interlocked.Add(ref count[0], n));
        }

        public Stream Create(string path) => m_inner.Create(path);
    }

    private static byte[] Body(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The inner block closes the file before the elapsed time is read, so the final flush is
    /// included. File.Create empties the copy left by the round before.
    /// </summary>
    private static async Task<TimeSpan> PlainCopy(string url, string path)
    {
        using var client = new HttpClient();
        var watch = Stopwatch.StartNew();
        await using (var source = await client.GetStreamAsync(url))
        await using (var file = File.Create(path))
        {
            await source.CopyToAsync(file);
        }
        return watch.Elapsed;
    }

    private static TimeSpan Queue(LoopbackServer server, string name, byte[] body, string root, out DownloadInfo job)
    {
        // The MD5 is worked out before RunJobs starts its watch, so hashing the body here is not
        // part of the returned time.
        var info = new DownloadInfo(server.Url("/" + name), Path.Combine(root, "Download", name), Convert.ToHexStringLower(MD5.HashData(body)), null);
        job = info;
        return RunJobs(new[] { info }, null);
    }

    private static TimeSpan RunJobs(LoopbackServer server, List<(string Name, byte[] Body)> jobs, string root, List<double> frames)
    {
        // ToArray fixes one DownloadInfo per job, because the loop must poll the same objects that
        // were queued.
        var infos = jobs.Select(j => new DownloadInfo(server.Url("/" + j.Name), Path.Combine(root, "Download", j.Name), Convert.ToHexStringLower(MD5.HashData(j.Body)), null)).ToArray();
        return RunJobs(infos, frames);
    }

    /// <summary>
    /// Blocks the calling thread until the jobs are finished, whatever their result, so callers
    /// that care must check it. A non-null frames list receives the milliseconds of each Step,
    /// without the sleep.
    /// </summary>
    private static TimeSpan RunJobs(IReadOnlyList<DownloadInfo> infos, List<double>? frames)
    {
        foreach (var info in infos) DownloadManager.Instance.Download(info);
        var watch = Stopwatch.StartNew();
        while (infos.Any(i => !i.isFinished))
        {
            var start = Stopwatch.GetTimestamp();
            Application.Step();
            var spent = Stopwatch.GetElapsedTime(start);
            frames?.Add(spent.TotalMilliseconds);
            // A step of 2 ms is followed by a sleep of about 14.7 ms; one longer than the frame
            // gets no sleep, and the lost time is not made up.
            var rest = TimeSpan.FromSeconds(FrameSeconds) - spent;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
            if (watch.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("downloads did not finish");
        }
        return watch.Elapsed;
    }

    private static string Rate(long bytes, TimeSpan time) => $"{bytes / (1024.0 * 1024) / time.TotalSeconds:0.0} MiB/s";

    /// <summary>
    /// Nearest-rank percentile of a list already sorted in ascending order: for 5 values, q = 0.5
    /// gives ceil(2.5) - 1 = index 2. The list must not be empty, since Clamp throws when its upper
    /// bound is -1.
    /// </summary>
    private static double P(List<double> sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
