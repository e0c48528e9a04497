/*
 * Starts the built App once per mode as a child process on a private X display, with its data in a
 * temporary folder and one loopback server to talk to. While the child runs, RunOne polls its
 * memory, its Download folder and its window, and Handle, on the server's threads, queues the time
 * of each request. When the child exits or the time limit passes, those samples become a Result,
 * which Main checks against its limits, prints as a table row and folds into the exit code. A
 * second server only counts requests, to show whether a redirect was followed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Moxaro.Engine.Interop;
using Moxaro.Tests.Shared.Net;
using Moxaro.Tests.Shared.X11;

namespace Moxaro.Bench.Hostile;

/// <summary>The App in a real window, playing its demo, against one misbehaving loopback server at a time: the peak resident memory,
/// the requests a second the server sees, the size of the download folder, and the frames the game still draws.
/// Run by hand: xvfb is started by the program itself. dotnet run -c Release --project bench/Hostile [-- --quick] [-- --seconds N] [-- --mode NAME].</summary>
public static class Program
{
    /// <summary>
    /// Goes to the App through its environment and keys the cipher in Bomb; both uses must agree,
    /// or the App could not decode that body.
    /// </summary>
    private const string Secret = "abcdefghijklmnop";
    private const string Folder = "/v1_0_0/linux/";

    /// <summary>
    /// The names carry meaning: RunOne looks at the "api" prefix to decide which server address the
    /// App gets, and Handle switches on the full name. A new mode needs a case in Handle, or it
    /// falls through to the general answers there.
    /// </summary>
    private static readonly string[] Modes = ["api-gzip-bomb", "api-endless", "api-redirect", "res-endless", "res-404", "res-no-range", "res-huge-list"];

    public static async Task<int> Main(string[] args)
    {
        var quick = args.Contains("--quick");
        // An explicit --seconds wins over --quick, and a value that is not a whole number throws.
        var seconds = Option(args, "--seconds") is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : quick ? 8 : 120;
        var only = Option(args, "--mode");
        var app = FindApp();
        if (app == null)
        {
            Console.Error.WriteLine("the App is not built beside this benchmark");
            return 1;
        }
        Console.WriteLine($"the App in a window with --demo, {seconds} s against each server; limits: 400 MiB resident, 5 requests/s, Download/ under 64 MiB");
        Console.WriteLine($"{"server",-15} {"peak MiB",9} {"req/s max",10} {"req/s mean",11} {"Download MiB",13} {"fps",6} {"other host",11} result");
        var failed = 0;
        foreach (var mode in Modes.Where(m => only == null || m == only))
        {
            var r = await RunOne(app, mode, seconds);
            // Exactly 5 requests in a second still passes, while exactly 400 MiB or 64 MiB does
            // not. The frame rate is only reported and does not affect the verdict.
            var ok = r.PeakMiB < 400 && r.MaxPerSecond <= 5 && r.DownloadMiB < 64 && r.OtherHost == 0 && r.Alive;
            if (!ok) failed++;
            Console.WriteLine($"{mode,-15} {r.PeakMiB,9:0} {r.MaxPerSecond,10} {r.MeanPerSecond,11:0.0} {r.DownloadMiB,13:0.0} {(double.IsNaN(r.Fps) ? "-" : r.Fps.ToString("0", CultureInfo.InvariantCulture)),6} {r.OtherHost,11} {(ok ? "ok" : "OVER " + r.Note)}");
        }
        return failed == 0 ? 0 : 1;
    }

    private static string? Option(string[] args, string name)
    {
        // A name given as the last argument has no value after it and counts as absent.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    // bench/Hostile/bin/<configuration>/net10.0 -> src/App/bin/<configuration>/net10.0/Moxaro.dll
    private static string? FindApp()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        // The folder above net10.0 names the configuration, so a Debug benchmark looks for a Debug
        // App and a Release one for a Release App.
        var configuration = here.Parent?.Name ?? "Release";
        for (var d = here; d != null; d = d.Parent)
        {
            var dll = Path.Combine(d.FullName, "src", "App", "bin", configuration, "net10.0", "Moxaro.dll");
            if (File.Exists(dll)) return dll;
        }
        return null;
    }

    /// <summary>
    /// Fps is NaN when no rate could be worked out, and Note is empty when Alive is true. Alive
    /// means the App ended by itself with exit code 0, not that it is still running.
    /// </summary>
    private sealed record Result(double PeakMiB, int MaxPerSecond, double MeanPerSecond, double DownloadMiB, double Fps, int OtherHost, bool Alive, string Note);

    private static async Task<Result> RunOne(string app, string mode, int seconds)
    {
        var root = Directory.CreateTempSubdirectory("moxaro-hostile-").FullName;
        // Millisecond ticks, one per request; a concurrent queue because requests can be handled
        // in parallel.
        var hits = new ConcurrentQueue<long>();
        var other = 0;
        await using var elsewhere = await Serve(_ => Interlocked.Increment(ref other));
        await using var server = await Serve(ctx => Handle(mode, ctx, hits, elsewhere.Url));
        using var x = PrivateXServer.TryStart(6000, 9000, "800x1200x24") ?? throw new InvalidOperationException("no Xvfb could start");
        // The run is bounded by frames, not by time: 8 s asks for 480 frames, which lasts longer
        // if the App draws fewer than 60 a second.
        var frames = seconds * 60;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { app, "--demo", "--frames", frames.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        // A fresh folder per run keeps one mode's downloads out of the next mode's figures.
        psi.Environment["MOXARO_DATA_DIR"] = Path.Combine(root, "data");
        // Only one kind of server is configured per run; the other kind's variables are blanked so
        // that values inherited from the shell do not reach the App.
        var api = mode.StartsWith("api", StringComparison.Ordinal);
        psi.Environment["MOXARO_API_SERVER_URL_BETA"] = api ? server.Url + "/" : "";
        psi.Environment["MOXARO_API_SERVER_SECRET_BETA"] = api ? Secret : "";
        psi.Environment["MOXARO_RES_SERVER_URL_BETA"] = api ? "" : server.Url + "/";
        var clock = Stopwatch.StartNew();
        using var game = Process.Start(psi)!;
        var log = new StringBuilder();
        // Output arrives on pool threads, from two streams, hence the lock. A null Data marks the
        // end of a stream.
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        // Both pipes have to be drained while the App runs, or it could block on a full one.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        double peak = 0, download = 0;
        // Leaves room for slow drawing and startup: 8 s gives 84 s, 120 s gives 420 s.
        var limit = TimeSpan.FromSeconds(seconds * 3 + 60);
        // The window is up just before its first frame; the frame rate counts the frames from there to the exit.
        double? firstFrame = null;
        while (!game.HasExited && clock.Elapsed < limit)
        {
            // Once the window has been found it is not looked up again, so the start time is
            // accurate to about one polling interval.
            if (firstFrame == null && WindowShown(x.Display)) firstFrame = clock.Elapsed.TotalSeconds;
            peak = Math.Max(peak, ResidentMiB(game.Id));
            download = Math.Max(download, FolderMiB(Path.Combine(root, "data", "Download")));
            await Task.Delay(250);
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        // Has to be read before the kill below, so that a run stopped at the limit counts as not
        // alive.
        var alive = game.HasExited && game.ExitCode == 0;
        if (!game.HasExited) game.Kill(entireProcessTree: true);
        // Also waits for the redirected output to end, so the log is complete when the note is
        // built from it.
        await game.WaitForExitAsync();
        var times = hits.ToArray();
        // Requests are grouped by whole seconds of the tick counter: ticks 1999 and 2001 land in
        // different groups. With no requests the default makes the maximum 0 instead of throwing.
        var perSecond = times.GroupBy(t => t / 1000).Select(g => g.Count()).DefaultIfEmpty(0).Max();
        // Failing to remove the temporary folder must not cost the measurements.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        string note;
        lock (log) note = alive ? "" : "exit " + (game.HasExited ? game.ExitCode.ToString(CultureInfo.InvariantCulture) : "none") + ": " + string.Join(" / ", log.ToString().Split('\n').TakeLast(3));
        // Only a run that ended by its frame budget is known to have drawn them all; a dead one has no frame rate.
        double fps;
        // With 480 frames, a window seen at 2 s and an exit at 10 s, this gives 60.
        fps = alive && firstFrame is { } first && elapsed > first ? frames / (elapsed - first) : double.NaN;
        // Dividing by at least one second keeps an early exit from inflating the mean: 3 requests
        // in 0.2 s count as 3 a second, not 15.
        return new Result(peak, perSecond, times.Length / Math.Max(1, elapsed), download, fps, other, alive, note);
    }

    /// <summary>
    /// Opens a new connection for each look. FindWindow's result is not needed, since an
    /// InvalidOperationException is what says that the window is not there yet.
    /// </summary>
    private static bool WindowShown(string display)
    {
        try
        {
            using var x = new XConnection(display);
            x.FindWindow("Moxaro");
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static async Task Handle(string mode, HttpContext ctx, ConcurrentQueue<long> hits, string elsewhere)
    {
        // Recorded before any answer, so endless, aborted and failed responses count too.
        hits.Enqueue(Environment.TickCount64);
        var path = ctx.Request.Path.Value ?? "/";
        var response = ctx.Response;
        // The api modes answer the same way whatever the path. Headers are set before the body
        // because they can't change once it has started.
        switch (mode)
        {
            case "api-gzip-bomb":
                response.Headers["x-errno"] = "0";
                response.Headers["x-gzip"] = "1";
                await response.Body.WriteAsync(Bomb.Value);
                return;
            case "api-endless":
                response.Headers["x-errno"] = "0";
                await Endless(ctx);
                return;
            case "api-redirect":
                // A 307 asks the client to repeat the same method and body at the new address,
                // where the second server counts the arrival.
                response.StatusCode = 307;
                response.Headers.Location = elsewhere + path;
                return;
        }
        if (path == Folder + "version")
        {
            if (mode == "res-huge-list")
            {
                await Endless(ctx, Encoding.ASCII.GetBytes("0123456789abcdef0123456789abcdef|config_game\n"));
                return;
            }
            // For res-404 the list names 10,000 files that all answer 404 below, so the request
            // rate shows how the App paces its failures.
            var names = mode == "res-404" ? Enumerable.Range(0, 10_000).Select(i => "missing" + i.ToString(CultureInfo.InvariantCulture)) : ["config_game"];
            await response.WriteAsync(string.Concat(names.Select(n => "0123456789abcdef0123456789abcdef|" + n + "\n")));
            return;
        }
        switch (mode)
        {
            case "res-endless":
                // HEAD promises 1000 bytes, while the GET for the same file declares no length and
                // does not end.
                if (ctx.Request.Method == "HEAD")
                {
                    response.ContentLength = 1000;
                    return;
                }
                await Endless(ctx);
                return;
            case "res-404":
                response.StatusCode = 404;
                return;
            case "res-no-range":
                // Range is ignored: every answer is the whole body from its start, cut at a random point.
                response.ContentLength = 4 << 20;
                if (ctx.Request.Method == "HEAD") return;
                // The upper bound is exclusive, so at least one byte of the promised 4 MiB is
                // missing.
                var cut = Random.Shared.Next(1, 4 << 20);
                var chunk = new byte[65536];
                // A cut of 100,000 goes out as 65,536 and then 34,464 bytes.
                for (var sent = 0; sent < cut; sent += chunk.Length) await response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, cut - sent)));
                // Drops the connection, so the client sees a broken transfer and not a finished
                // response.
                ctx.Abort();
                return;
        }
        response.StatusCode = 404;
    }

    /// <summary>
    /// Writes until the client disconnects. Each write is awaited, so a slow reader slows the loop
    /// instead of filling this process's memory.
    /// </summary>
    private static async Task Endless(HttpContext ctx, byte[]? unit = null)
    {
        // Whole copies of the unit keep list lines intact from one write to the next: a 45-byte
        // line is repeated 1456 times, making 65,520 bytes. Without a unit the chunk is 64 KiB of
        // zeros.
        var chunk = unit == null ? new byte[65536] : Enumerable.Repeat(unit, Math.Max(1, 65536 / unit.Length)).SelectMany(u => u).ToArray();
        try
        {
            while (!ctx.RequestAborted.IsCancellationRequested) await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client gave up.
        }
    }

    // RC4 under the secret of a gzip of 1 GiB of zeros: about 1 MiB on the wire.
    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        using var packed = new MemoryStream();
        // The inner using must end before ToArray, because closing the gzip stream writes its last
        // block and trailer; leaveOpen keeps the buffer usable afterwards.
        using (var zip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Writing the same 1 MiB block 1024 times avoids holding the full gigabyte here.
            for (var i = 0; i < 1024; i++) zip.Write(zeros);
        }
        return WireCipher.Rc4(Encoding.UTF8.GetBytes(Secret), packed.ToArray());
    });

    // 0 once the game is gone, so a peak taken over the samples stays a number.
    private static double ResidentMiB(int pid) => ProcessMemory.StatusMiB(pid) is var mib && double.IsNaN(mib) ? 0 : mib;

    /// <summary>
    /// Gives 0 while the folder does not exist yet, or when a file vanishes during the walk; the
    /// caller keeps the largest sample, so a 0 does no harm.
    /// </summary>
    private static double FolderMiB(string dir)
    {
        if (!Directory.Exists(dir)) return 0;
        try
        {
            return new DirectoryInfo(dir).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) / (1024.0 * 1024);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private sealed class Server(WebApplication app, string url) : IAsyncDisposable
    {
        public string Url { get; } = url;

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private static async Task<Server> Serve(Func<HttpContext, Task> handle)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Keeps the server's log lines out of the result table.
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync, which is why Urls is read last.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.Run(ctx => handle(ctx));
        await app.StartAsync();
        return new Server(app, app.Urls.First());
    }

    /// <summary>
    /// Chosen for lambdas that do not return a Task, such as the counter in RunOne; the client gets
    /// an empty 200.
    /// </summary>
    private static Task<Server> Serve(Action<HttpContext> count) => Serve(ctx =>
    {
        count(ctx);
        return Task.CompletedTask;
    });
}
