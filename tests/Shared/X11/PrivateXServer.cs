using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Moxaro.Tests.Shared.X11;

/// <summary>An Xvfb of the caller's own on a free display number, so that nothing else on the display takes the focus or resets the server.</summary>
public sealed class PrivateXServer : IDisposable
{
    private readonly Process _process;

    private PrivateXServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The display name, such as ":171".</summary>
    public string Display { get; }

    /// <summary>Starts a server on the first free number of the range, searched from a random point in it; null without Xvfb or a free number.</summary>
    /// <param name="options">More options of the server, such as "-extension", "GLX" to leave one out.</param>
    public static PrivateXServer? TryStart(int first, int last, string screen = "800x800x24", params string[] options)
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        var count = last - first;
        var start = Random.Shared.Next(count);
        for (var i = 0; i < count; i++)
        {
            var n = first + (start + i) % count;
            if (Held($"/tmp/.X{n}-lock")) continue;
            // Without -noreset a readiness probe, leaving as the only client, would reset the server under the next connection.
            var process = Process.Start(new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", screen, "-nolisten", "tcp", "-noreset", .. options]) { UseShellExecute = false, RedirectStandardError = true })!;
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginErrorReadLine();
            var name = ":" + n.ToString(CultureInfo.InvariantCulture);
            // A stale socket file can stand there before the server listens: ready is when a client gets in.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !process.HasExited && !XConnection.CanOpen(name)) Thread.Sleep(50);
            if (!process.HasExited) return new PrivateXServer(process, name);
            process.Dispose();
        }
        return null;
    }

    /// <summary>Stops the server with a termination signal, so that it removes its lock file.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _ = Kill(_process.Id, 15);
            if (!_process.WaitForExit(5000)) _process.Kill();
        }
        _process.Dispose();
    }

    // A lock file names its server's process; one whose process is gone is stale, and the server takes its number over.
    private static bool Held(string lockFile)
    {
        if (!File.Exists(lockFile)) return false;
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || Kill(pid, 0) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
