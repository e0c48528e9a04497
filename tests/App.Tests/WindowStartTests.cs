/*
 * Starts the game twenty times at once, each under its own xvfb-run, and fails if any start ends
 * with a code other than 0. The test hands each blocking Start call to a task and waits for them
 * all, so one message can show every failure with its output. A start that hangs comes back as
 * code -1 rather than as an exception, which keeps the other results.
 */
using System.Diagnostics;
using System.Globalization;

namespace Moxaro.App.Tests;

/// <summary>Starts of the real window, each on a fresh X server of its own.</summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-windowstart-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is not made by this class, so after a skipped test there may be nothing to
    /// delete.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static bool XvfbRunAvailable =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, "xvfb-run")));

    // A server that has just started resets when its last client leaves; a window opened during that reset cannot connect.
    [SkippableFact]
    public async Task Twenty_starts_at_once_each_on_a_fresh_server_all_open_their_window_and_quit_cleanly()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && XvfbRunAvailable, "xvfb-run is needed to give each start a fresh X server (install xvfb)");
        // Display numbers far apart, so the starts never race each other for one.
        var first = Random.Shared.Next(300, 4000);
        // Numbers lie 16 apart, for example 300, 316 and so on up to 604. With -a xvfb-run moves
        // on to the next number when one is taken, and the gap leaves room for that. Each start
        // also gets its own data folder.
        var runs = Enumerable.Range(0, 20).Select(i => Task.Run(() => Start(first + i * 16, Path.Combine(_dir, "data-" + i.ToString(CultureInfo.InvariantCulture))))).ToArray();
        var results = await Task.WhenAll(runs);
        var failed = results.Where(r => r.Code != 0).ToList();
        Assert.True(failed.Count == 0, $"{failed.Count} of 20 starts failed:\n" + string.Join("\n---\n", failed.Select(r => $"exit code {r.Code}:\n{r.Output}")));
    }

    private static (int Code, string Output) Start(int display, string data)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-n", display.ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x1280x24" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Moxaro.dll"));
        foreach (var a in new[] { "--frames", "10" }) psi.ArgumentList.Add(a);
        // Drops any display of the surrounding session; xvfb-run sets the variable anew for the
        // game.
        psi.Environment.Remove("DISPLAY");
        psi.Environment["MOXARO_DATA_DIR"] = data;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; a full pipe would block it and look like a
        // hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(240_000))
        {
            // The direct child is xvfb-run, so the whole tree must go to end the game and the X
            // server too.
            p.Kill(entireProcessTree: true);
            return (-1, "did not exit within 240 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
