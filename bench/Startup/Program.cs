using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Moxaro.Engine.Interop;
using Raylib_cs;

namespace Moxaro.Bench.Startup;

/// <summary>Times the App's start and exit against a bare Raylib-cs program that opens the same window, in alternating runs,
/// then plays the demo for a while and samples the App's resident memory.
/// Run by hand: xvfb-run -a dotnet run -c Release --project bench/Startup [-- --quick] [--rounds N] [--demo-minutes N] [--demo-only] [--app PATH];
/// --no-heap-setting or --no-trim plays the demo with the allocator's setting or the trim at each level's spawn left out, to show what each saves.</summary>
public static class Program
{
    private const string BareReady = "bare: first frame";
    // The App prints it after the first shown frame that has its whole first screen, as the bare program prints after its first frame.
    private const string AppReady = "Moxaro: first frame taking input";

    private sealed record Run(double StartMs, double ExitMs, double RssMiB, double PeakMiB, Quit How);

    public static int Main(string[] args)
    {
        if (args.Contains("--bare")) return Bare();
        if (args.Contains("--soak-child")) return SoakChild(args.Contains("--quick") ? 1 : 10, args);
        var quick = args.Contains("--quick");
        var rounds = quick ? 1 : 9;
        var demoMinutes = quick ? 0.1 : 30.0;
        var at = Array.IndexOf(args, "--demo-minutes");
        if (at >= 0 && at + 1 < args.Length) demoMinutes = double.Parse(args[at + 1], CultureInfo.InvariantCulture);
        if (Array.IndexOf(args, "--rounds") is var r and >= 0 && r + 1 < args.Length) rounds = int.Parse(args[r + 1], CultureInfo.InvariantCulture);
        string[] variant = [.. args.Where(a => a is NoHeapSetting or NoTrim)];
        if (args.Contains("--demo-only"))
        {
            Soak(demoMinutes, quick, variant);
            return 0;
        }
        var app = Array.IndexOf(args, "--app") is var ap and >= 0 && ap + 1 < args.Length ? Path.GetFullPath(args[ap + 1]) : AppPath();
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"bench/Startup: the App is not built at {app}.");
            return 1;
        }
        Console.WriteLine($".NET {Environment.Version}, {rounds} round(s), each: bare, App first start, bare, App second start{(quick ? " (quick)" : "")}.");
        Console.WriteLine("Each round ends one start of each kind with the window's close button and the other with a quit signal, in turn.");
        Console.WriteLine($"App: {app}");

        var bareFirst = new List<Run>();
        var bareSecond = new List<Run>();
        var appFirst = new List<Run>();
        var appSecond = new List<Run>();
        for (var i = 0; i < rounds; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "moxaro-bench-startup-" + Guid.NewGuid().ToString("N"));
            try
            {
                var (first, second) = i % 2 == 0 ? (Quit.CloseButton, Quit.Signal) : (Quit.Signal, Quit.CloseButton);
                bareFirst.Add(Child(Self(), ["--bare"], BareReady, null, first));
                appFirst.Add(Child(app, [], AppReady, data, first));
                bareSecond.Add(Child(Self(), ["--bare"], BareReady, null, second));
                appSecond.Add(Child(app, [], AppReady, data, second));
            }
            finally
            {
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
            Console.Write('.');
        }
        Console.WriteLine();
        Console.WriteLine();
        Console.WriteLine("median                        bare       App     ratio   goal");
        Row("first start, ms", bareFirst, appFirst, x => x.StartMs, "2.00");
        Row("second start, ms", bareSecond, appSecond, x => x.StartMs, "1.50");
        List<Run> bare = [.. bareFirst, .. bareSecond], all = [.. appFirst, .. appSecond];
        Row("close button to exit, ms", [.. bare.Where(r => r.How == Quit.CloseButton)], [.. all.Where(r => r.How == Quit.CloseButton)], x => x.ExitMs, "1.50");
        Row("quit signal to exit, ms", [.. bare.Where(r => r.How == Quit.Signal)], [.. all.Where(r => r.How == Quit.Signal)], x => x.ExitMs, "1.50");
        Row("resident at ready, MiB", [.. bareFirst, .. bareSecond], [.. appFirst, .. appSecond], x => x.RssMiB, "");
        Row("peak by ready, MiB", [.. bareFirst, .. bareSecond], [.. appFirst, .. appSecond], x => x.PeakMiB, "");

        if (demoMinutes > 0) Soak(demoMinutes, quick, variant);
        return 0;
    }

    // The demo without the allocator's setting (glibc's own rules), or without the trim at each level's spawn.
    private const string NoHeapSetting = "--no-heap-setting";
    private const string NoTrim = "--no-trim";

    private static void Row(string name, List<Run> bare, List<Run> app, Func<Run, double> pick, string goal)
    {
        var b = Median(bare.Select(pick));
        var a = Median(app.Select(pick));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-24} {b,9:F1} {a,9:F1} {a / b,9:F2}   {goal}"));
    }

    // How a run is ended: the window's close button (the desktop's WM_DELETE_WINDOW) or the termination signal a session's end sends.
    private enum Quit
    {
        CloseButton,
        Signal,
    }

    // A shared machine's display server now and then turns a client away; such a start is tried again.
    private static Run Child(string path, string[] args, string ready, string? data, Quit quit)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return ChildOnce(path, args, ready, data, quit);
            }
            catch (InvalidOperationException e) when (attempt < 4 && e.Message.Contains("Failed to open display", StringComparison.Ordinal))
            {
                Thread.Sleep(500);
            }
        }
    }

    // One start: the time from the process start to its ready line, the resident memory then, and the time from the quit to the exit.
    private static Run ChildOnce(string path, string[] args, string ready, string? data, Quit how)
    {
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var own = data ?? Path.Combine(Path.GetTempPath(), "moxaro-bench-startup-bare-" + Guid.NewGuid().ToString("N"));
        psi.Environment["MOXARO_DATA_DIR"] = own;
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Text.StringBuilder();
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.StartsWith(ready, StringComparison.Ordinal)) seen.TrySetResult(sw.Elapsed.TotalMilliseconds);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (output) output.AppendLine(e.Data);
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Task.WaitAny([seen.Task, p.WaitForExitAsync()], TimeSpan.FromSeconds(60));
            if (!seen.Task.IsCompleted)
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit();
                throw new InvalidOperationException($"{Path.GetFileName(path)} did not reach '{ready}':\n{output}");
            }
            var rss = ProcessMemory.StatusMiB(p.Id);
            var peak = ProcessMemory.StatusMiB(p.Id, "VmHWM:");
            // A moment of steady frames, then the quit.
            Thread.Sleep(500);
            using var x = how == Quit.CloseButton ? new Moxaro.Tests.Shared.X11.XConnection(Environment.GetEnvironmentVariable("DISPLAY") ?? ":0") : null;
            var window = x?.FindWindow("Moxaro") ?? 0;
            var quit = Stopwatch.StartNew();
            if (x != null) x.AskToClose(window);
            else if (LibC.Kill(p.Id, 15) != 0) throw new InvalidOperationException("could not signal the child");
            if (!p.WaitForExit(30_000))
            {
                p.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"{Path.GetFileName(path)} did not exit after the quit ({how}):\n{output}");
            }
            p.WaitForExit();
            return new Run(seen.Task.Result, quit.Elapsed.TotalMilliseconds, rss, peak, how);
        }
        finally
        {
            if (data == null && Directory.Exists(own)) Directory.Delete(own, recursive: true);
        }
    }

    // The demo plays level after level in a child that runs the App in-process and reports its resident memory, managed heap, the
    // collector's committed memory, the native heap in use and the level; each rise of resident memory by a MiB or more is listed with the
    // level it came in, then a row every five minutes and the second half's trend.
    private static void Soak(double minutes, bool quick, string[] variant)
    {
        var data = Path.Combine(Path.GetTempPath(), "moxaro-bench-soak-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(Self()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--soak-child");
        if (quick) psi.ArgumentList.Add("--quick");
        foreach (var v in variant) psi.ArgumentList.Add(v);
        psi.Environment["MOXARO_DATA_DIR"] = data;
        var allocator = (variant.Contains(NoHeapSetting) ? "glibc's own rules" : "the App's setting") + (variant.Contains(NoTrim) ? ", no trim at a spawn" : ", trim at each spawn");
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"--demo for {minutes:0.##} min (the App in a child, sampled every {(quick ? 1 : 10)} s; allocator: {allocator}): resident memory and managed heap, MiB; rises of 1 MiB or more"));
        Console.WriteLine("     min   level   resident        heap");
        using var p = Process.Start(psi)!;
        var samples = new List<Sample>();
        var sw = Stopwatch.StartNew();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line || !line.StartsWith("soak ", StringComparison.Ordinal)) return;
            var f = line.Split(' ');
            double At(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            var s = new Sample(sw.Elapsed.TotalMinutes, int.Parse(f[1], CultureInfo.InvariantCulture), At(2), At(3), At(4), At(5), At(6), At(7), At(8), At(9));
            lock (samples)
            {
                if (samples.Count > 0 && s.Rss - samples[^1].Rss >= 1)
                {
                    var b = samples[^1];
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {s.Min,6:F2}  {b.Level,6}->{s.Level,-6} {b.Rss,6:F1}->{s.Rss,-6:F1}  {b.Heap,5:F1}->{s.Heap:F1}"));
                }
                samples.Add(s);
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Dictionary<string, long>? halfway = null;
            while (sw.Elapsed.TotalMinutes < minutes && !p.HasExited)
            {
                Thread.Sleep(200);
                if (halfway == null && sw.Elapsed.TotalMinutes >= minutes / 2) halfway = Mappings(p.Id);
            }
            if (p.HasExited) throw new InvalidOperationException($"the demo ended early with code {p.ExitCode}");
            var end = Mappings(p.Id);
            lock (samples)
            {
                if (samples.Count == 0) throw new InvalidOperationException("the demo reported no sample");
                Report(samples, minutes);
            }
            if (halfway != null) ReportMappings(halfway, end);
        }
        finally
        {
            if (!p.HasExited)
            {
                LibC.Kill(p.Id, 15);
                if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
            }
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    // Resident KiB of each mapping of a process, keyed by its file, or by its address for anonymous memory; empty when it cannot be read.
    private static Dictionary<string, long> Mappings(int pid)
    {
        var map = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            var key = "";
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length >= 5 && f[0].Contains('-') && !f[0].EndsWith(':'))
                {
                    key = f.Length >= 6 ? string.Join(' ', f[5..]) : "[anon] " + f[0].Split('-')[0];
                }
                else if (f.Length >= 2 && f[0] == "Rss:")
                {
                    map[key] = map.GetValueOrDefault(key) + long.Parse(f[1], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return map;
    }

    // What the second half's change of resident memory is made of: the mappings that grew or shrank most, and the anonymous ones that came or went.
    private static void ReportMappings(Dictionary<string, long> before, Dictionary<string, long> after)
    {
        var changes = before.Keys.Union(after.Keys)
            .Select(k => (Key: k, Before: before.GetValueOrDefault(k), After: after.GetValueOrDefault(k)))
            .Where(c => c.After != c.Before)
            .ToList();
        static bool Anon(string k) => k.StartsWith("[anon] ", StringComparison.Ordinal);
        var came = changes.Where(c => Anon(c.Key) && !before.ContainsKey(c.Key)).ToList();
        var went = changes.Where(c => Anon(c.Key) && !after.ContainsKey(c.Key)).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"second half's change by mapping: {(after.Values.Sum() - before.Values.Sum()) / 1024.0:+0.0;-0.0} MiB in all; anonymous mappings new {came.Count} ({came.Sum(c => c.After) / 1024.0:F1} MiB), gone {went.Count} ({went.Sum(c => c.Before) / 1024.0:F1} MiB)"));
        foreach (var c in changes.OrderByDescending(c => Math.Abs(c.After - c.Before)).Take(10))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {(c.After - c.Before) / 1024.0,7:+0.00;-0.00} MiB  {c.Before / 1024.0,7:F1} -> {c.After / 1024.0,-7:F1} {c.Key}"));
        }
    }

    // Rss is read at a frame's end, its resting point; Peak is the highest resident memory since the sample before, frames' peaks included.
    private sealed record Sample(double Min, int Level, double Rss, double Heap, double Committed, double Native, double Peak, double Anon, double File, double Shared);

    // Resident memory counts as flat when its least-squares line over the second half rises less than this.
    private const double FlatMiBPerMinute = 0.05;

    // Fewer samples than this in the second half give no verdict: a line through a handful of points says nothing of a trend.
    private const int TrendSamples = 12;

    private static void Report(List<Sample> samples, double minutes)
    {
        Console.WriteLine();
        Console.WriteLine("     min   level   resident   peak   heap  committed  native    anon    file  shared   (MiB: resident at a frame's end; peak since the row before; managed heap; the collector's committed; native heap in use; resident anonymous, file-backed and shared)");
        var step = minutes >= 10 ? 5.0 : Math.Max(minutes / 4, 0.01);
        var rows = new List<Sample> { samples[0] };
        for (var t = step; t < minutes + step / 2; t += step)
        {
            var last = samples.LastOrDefault(x => x.Min <= t + 1e-9);
            if (last != null && !ReferenceEquals(last, rows[^1])) rows.Add(last);
        }
        if (!ReferenceEquals(rows[^1], samples[^1])) rows.Add(samples[^1]);
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var peak = samples.Where(x => x.Min > rows[Math.Max(0, i - 1)].Min - 1e-9 && x.Min <= r.Min + 1e-9).Max(x => x.Peak);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {r.Min,6:F2}  {r.Level,6}  {r.Rss,8:F1}  {peak,5:F1}  {r.Heap,5:F1}  {r.Committed,9:F1}  {r.Native,6:F1}  {r.Anon,6:F1}  {r.File,6:F1}  {r.Shared,6:F1}"));
        }
        var half = samples.Where(x => x.Min >= minutes / 2).ToList();
        if (half.Count < 2) half = samples.Skip(samples.Count / 2).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first {samples[0].Rss:F1} (level {samples[0].Level}), last {samples[^1].Rss:F1} (level {samples[^1].Level}), highest at a frame's end {samples.Max(x => x.Rss):F1}, highest peak {samples.Max(x => x.Peak):F1}; managed heap last {samples[^1].Heap:F1}"));
        foreach (var (name, pick) in new (string, Func<Sample, double>)[] { ("resident", x => x.Rss), ("peak", x => x.Peak), ("anonymous", x => x.Anon), ("file-backed", x => x.File), ("shared", x => x.Shared) })
        {
            var span = string.Create(CultureInfo.InvariantCulture, $"second half's {name} ({half[0].Min:F1}-{half[^1].Min:F1} min, {half.Count} samples): {half.Min(pick):F1} .. {half.Max(pick):F1}");
            if (half.Count < TrendSamples)
            {
                Console.WriteLine($"{span}; no verdict from fewer than {TrendSamples} samples");
                continue;
            }
            var slope = Slope(half, pick);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{span}, {slope:+0.000;-0.000} MiB/min: {(slope < FlatMiBPerMinute ? "flat" : "growing")} (flat below {FlatMiBPerMinute:F2})"));
        }
    }

    // The least-squares slope of a memory figure against time, MiB a minute; 0 for fewer than two distinct times.
    private static double Slope(List<Sample> s, Func<Sample, double> pick)
    {
        if (s.Count < 2) return 0;
        var mx = s.Average(x => x.Min);
        var my = s.Average(pick);
        var sxx = s.Sum(x => (x.Min - mx) * (x.Min - mx));
        return sxx <= 0 ? 0 : s.Sum(x => (x.Min - mx) * (pick(x) - my)) / sxx;
    }

    // The soak's child: the App with --demo, sampled from a hook at the end of its frames.
    private static int SoakChild(int seconds, string[] args)
    {
        Moxaro.Engine.Backend.NativeHeap.SettingAllowed = !args.Contains(NoHeapSetting);
        Moxaro.Engine.Backend.NativeHeap.TrimAllowed = !args.Contains(NoTrim);
        var next = Stopwatch.GetTimestamp();
        Moxaro.Game.Foundation.GameProxy.onRootInitialized += () => Moxaro.Engine.Loop.Application.LateTick += () =>
        {
            if (Stopwatch.GetTimestamp() < next) return;
            next = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
            const double MiB = 1024.0 * 1024.0;
            var gc = GC.GetGCMemoryInfo();
            var peak = ProcessMemory.StatusMiB(Environment.ProcessId, "VmHWM:");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak {Moxaro.Game.Play.GameManager.cachedLevel} {ProcessMemory.StatusMiB(Environment.ProcessId):F1} {gc.HeapSizeBytes / MiB:F1} {gc.TotalCommittedBytes / MiB:F1} {ProcessMemory.NativeInUseMiB():F1} {peak:F1} {ProcessMemory.StatusMiB(Environment.ProcessId, "RssAnon:"):F1} {ProcessMemory.StatusMiB(Environment.ProcessId, "RssFile:"):F1} {ProcessMemory.StatusMiB(Environment.ProcessId, "RssShmem:"):F1}"));
            ResetPeak();
        };
        return Moxaro.App.AppMain.Run(["--demo"]);
    }

    // Starts the kernel's peak-resident figure (VmHWM) afresh, so the next sample's peak covers only the frames since this one.
    private static void ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // The bare program: the App's window (size, title, flags, frame cap), cleared each frame, ended on the quit signal or the close button.
    private static int Bare()
    {
        var quit = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            quit = true;
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "Moxaro");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var frames = 0;
        while (!quit && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
            if (++frames == 1) Console.WriteLine(BareReady);
        }
        // The App leaves its window to the process's end, so the anchor does too: the display server closes it with the connection.
        return 0;
    }

    private static string Self() => Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)
        ? throw new InvalidOperationException("run the benchmark through its own executable (dotnet run does)")
        : Environment.ProcessPath!;

    // The App built in this benchmark's configuration, in the same build tree.
    private static string AppPath()
    {
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var artifacts = Environment.GetEnvironmentVariable("MOXARO_ARTIFACTS");
        if (!string.IsNullOrEmpty(artifacts)) return Path.Combine(artifacts, "bin", "Moxaro.App", configuration.ToLowerInvariant(), "Moxaro");
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Moxaro.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("the benchmark is not inside the source tree");
        return Path.Combine(dir.FullName, "src", "App", "bin", configuration, "net10.0", "Moxaro");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}
