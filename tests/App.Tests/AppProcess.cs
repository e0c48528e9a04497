using System.Diagnostics;

namespace Moxaro.App.Tests;

/// <summary>How the tests start the App as a process of its own.</summary>
internal static class AppProcess
{
    /// <summary>The App of <paramref name="appFolder"/> (the tests' own build by default) under the test host's dotnet, with both output streams redirected; arguments and environment are the caller's.</summary>
    public static ProcessStartInfo StartInfo(string? appFolder = null)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(appFolder ?? AppContext.BaseDirectory, "Moxaro.dll"));
        return psi;
    }

    /// <summary>A run's output as its lines, blank ones dropped.</summary>
    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Runs the App headless on the data folder with the arguments, the environment's other MOXARO_ settings left out, until it
    /// ends by itself; its exit code and both output streams.</summary>
    public static (int Code, string Output, string Errors) RunHeadless(string data, params string[] args)
    {
        var psi = StartInfo();
        psi.ArgumentList.Add("--headless");
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MOXARO_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        psi.Environment["MOXARO_DATA_DIR"] = data;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the App of <paramref name="psi"/> (given no frame budget) and lets it run until <paramref name="done"/> holds, then quits it
    /// in order with a termination signal; the exit code, both output streams and whether <paramref name="done"/> was reached before the App
    /// ended by itself or <paramref name="timeoutSeconds"/> passed.</summary>
    /// <remarks>For what happens at the App's own pace on the wire or on disk: a number of frames is over sooner on a fast machine and later
    /// on a busy one than what it waits for.</remarks>
    public static async Task<(int ExitCode, string Output, bool Reached)> RunUntil(ProcessStartInfo psi, Func<bool> done, int timeoutSeconds = 120)
    {
        Assert.True(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "the run is ended with a termination signal sent with kill");
        using var game = Process.Start(psi)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!done() && !game.HasExited && DateTime.UtcNow < deadline) await Task.Delay(50);
        var reached = done();
        if (!game.HasExited)
        {
            using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) await kill.WaitForExitAsync();
            if (!game.WaitForExit(30_000)) game.Kill(entireProcessTree: true);
        }
        return (game.ExitCode, await output + await errors, reached);
    }
}
