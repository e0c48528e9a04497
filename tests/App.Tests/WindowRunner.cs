using System.Diagnostics;

namespace Moxaro.App.Tests;

/// <summary>Runs the real executable in a window: on the current display, or under xvfb-run when there is none.</summary>
public static class WindowRunner
{
    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return FindOnPath("xvfb-run") == null ? "no display and no xvfb-run: window tests are skipped (install xvfb to run them)" : null;
        }
    }

    /// <summary>The last lines of a text, all of it when it has no more.</summary>
    public static string LastLines(string text, int count)
    {
        var lines = text.TrimEnd().Split('\n');
        return string.Join('\n', lines[Math.Max(0, lines.Length - count)..]);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs the game with the arguments on that data folder (null: the App's own default); returns the exit code and the captured output.</summary>
    /// <remarks>The time-out only catches a hang: App runs share the machine side by side and each can take much longer than alone.</remarks>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, string? dataDir, int timeoutSeconds = 300, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Moxaro.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string? authFile = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            psi.ArgumentList.Add("-a");
            // Many runs start at once on a shared machine: searching for a free display from a random number, not from 99 each time,
            // keeps two of them from taking the same one.
            psi.ArgumentList.Add("-n");
            psi.ArgumentList.Add(Random.Shared.Next(200, 6000).ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1280x24");
            // An authority file of the run's own: without one xvfb-run makes a temporary folder whose removal, racing its own xauth
            // on a busy machine, can fail and turn the game's exit code into its own 5.
            authFile = Path.Combine(Path.GetTempPath(), "moxaro-xauth-" + Guid.NewGuid().ToString("N"));
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add(authFile);
            psi.ArgumentList.Add(dotnet);
        }
        else
        {
            psi.FileName = dotnet;
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A software renderer starts a drawing thread per core in every window; with several windows side by side two each share the cores better.
        psi.Environment.TryAdd("LP_NUM_THREADS", "2");
        if (dataDir != null) psi.Environment["MOXARO_DATA_DIR"] = dataDir;
        else psi.Environment.Remove("MOXARO_DATA_DIR");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                // The pipes close with the process tree; what was read by then is kept either way.
                Task.WaitAll([stdout, stderr], TimeSpan.FromSeconds(10));
                var output = (stdout.IsCompletedSuccessfully ? stdout.Result : "") + (stderr.IsCompletedSuccessfully ? stderr.Result : "");
                throw new TimeoutException($"the game did not exit within {timeoutSeconds} s; its output ended:\n{LastLines(output, 40)}");
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            if (authFile != null) File.Delete(authFile);
        }
    }
}
