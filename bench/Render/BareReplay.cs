using System.Diagnostics;
using System.Globalization;

namespace Moxaro.Bench.Render;

/// <summary>The bare replay's process (bench/Render/Bare): started on a frame written to a folder, then asked for rounds of frames, so its rounds
/// alternate with the game's while each side keeps its own process and settings.</summary>
internal sealed class BareReplay : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;
    private readonly Task<string> _errors;

    private BareReplay(Process process, string folder)
    {
        _process = process;
        _folder = folder;
        _errors = process.StandardError.ReadToEndAsync();
    }

    /// <summary>Writes the frame, starts the replay on it and waits until its window has drawn its warm-up frames.</summary>
    public static BareReplay Start(ReplayScene scene)
    {
        var folder = Path.Combine(Path.GetTempPath(), "moxaro-bench-render-bare-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        scene.Write(Path.Combine(folder, ReplayScene.FileName));
        var psi = new ProcessStartInfo(ExecutablePath())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(folder);
        // Nothing of this process's runtime settings reaches the child through the environment.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        var replay = new BareReplay(Process.Start(psi)!, folder);
        var line = replay._process.StandardOutput.ReadLine();
        if (line != "ready") throw replay.Failure($"the bare replay did not start ('{line}')");
        return replay;
    }

    /// <summary>Draws the frame this many times in the child and adds each frame's time, and the bytes it allocated, to the samples.</summary>
    public void Round(int frames, Program.Samples into)
    {
        _process.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {frames}"));
        _process.StandardInput.Flush();
        var line = _process.StandardOutput.ReadLine();
        if (line == null || !line.StartsWith("round ", StringComparison.Ordinal)) throw Failure($"the bare replay gave no round ('{line}')");
        var f = line["round ".Length..].Split(' ');
        into.Bytes += long.Parse(f[0], CultureInfo.InvariantCulture);
        into.Times.AddRange(f.Skip(1).Select(t => double.Parse(t, CultureInfo.InvariantCulture)));
    }

    private InvalidOperationException Failure(string what)
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        return new InvalidOperationException($"{what}, exit code {_process.ExitCode}:\n{_errors.Result}");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(10_000)) _process.Kill();
            }
            _process.Dispose();
        }
        finally
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    // The replay built in this benchmark's configuration, in the same build tree.
    private static string ExecutablePath()
    {
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        const string name = "Moxaro.Bench.Render.Bare";
        var artifacts = Environment.GetEnvironmentVariable("MOXARO_ARTIFACTS");
        if (!string.IsNullOrEmpty(artifacts)) return Path.Combine(artifacts, "bin", name, configuration.ToLowerInvariant(), name);
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Moxaro.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("the benchmark is not inside the source tree");
        return Path.Combine(dir.FullName, "bench", "Render", "Bare", "bin", configuration, "net10.0", name);
    }
}
