using System.Diagnostics;
using System.Globalization;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Loop;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Raylib_cs;

namespace Moxaro.Bench.Render;

/// <summary>The App's own frame: the executable's start-up (host, audio, logs and all) on a pile of 50 pairs, the frame cap off, one physics step
/// a frame, timed from one frame's late update to the next. Runs in a child process with its own data folder, as the App starts once per process.</summary>
internal static class AppFrame
{
    private const string Prefix = "app ";

    /// <summary>Runs the child and returns its lines of figures; a failure text when it did not finish.</summary>
    public static string InChild(bool quick)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(AppFrame).Assembly.Location);
        psi.ArgumentList.Add("--app-frame");
        if (quick) psi.ArgumentList.Add("--quick");
        var data = Path.Combine(Path.GetTempPath(), "moxaro-bench-appframe-" + Guid.NewGuid().ToString("N"));
        psi.Environment["MOXARO_DATA_DIR"] = data;
        try
        {
            using var p = Process.Start(psi)!;
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var lines = output.Split('\n').Where(l => l.StartsWith(Prefix, StringComparison.Ordinal)).Select(l => l[Prefix.Length..]).ToList();
            return p.ExitCode == 0 && lines.Count > 0
                ? string.Join('\n', lines)
                : $"the App's frame was not measured (exit code {p.ExitCode}):\n{output}{errors.Result}";
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The child: starts the App in this process and measures its frames from inside.</summary>
    public static int Run(bool quick)
    {
        var frames = quick ? 20 : 300;
        var settle = quick ? 60 : 240;
        var times = new Program.Samples();
        long steps = 0, last = 0, allocated = 0;
        var seen = 0;
        var done = false;
        GameProxy.onRootInitialized += () => Application.LateTick += () =>
        {
            seen++;
            if (seen < settle || done) return;
            var now = Stopwatch.GetTimestamp();
            if (seen == settle)
            {
                if (Application.Backend is RaylibBackend window) window.Uncap();
                PlayWorld.simulation.MaxStepsPerFrame = 1;
                allocated = GC.GetAllocatedBytesForCurrentThread();
            }
            else
            {
                times.Times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                steps += PlayWorld.simulation.LastAdvanceSteps;
            }
            last = now;
            if (times.Times.Count < frames) return;
            times.Bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            done = true;
            Application.Quit();
        };
        var code = Moxaro.App.AppMain.Run(["--pile", "50"]);
        if (code != 0 || !done) return code != 0 ? code : 1;
        var draws = Application.Backend is RaylibBackend raylib ? raylib.LastMeshDraws : 0;
        Console.WriteLine(Prefix + string.Create(CultureInfo.InvariantCulture,
            $"App frame (the executable, host attached, --pile 50, bare play): {steps / (double)times.Times.Count:F2} physics steps a frame, {draws} mesh draws."));
        Console.WriteLine(Prefix + "frame        median ms   p95 ms   max ms    B/frame");
        Console.WriteLine(Prefix + times.Format("App"));
        return 0;
    }
}
