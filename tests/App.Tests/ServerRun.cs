using System.Diagnostics;
using System.Globalization;

namespace Moxaro.App.Tests;

/// <summary>The App, headless with the stand-in fingers, pointed at a game server through the configuration's environment overrides.</summary>
internal static class ServerRun
{
    /// <summary>The API secret both the App and the loopback server use.</summary>
    public const string Secret = "appsecretappsecr";

    /// <summary>Runs <paramref name="frames"/> frames on <paramref name="dataDir"/> and returns standard output and error; fails on a hang, a non-zero exit or a logged secret.</summary>
    /// <remarks>Without <paramref name="demo"/> nobody plays: the game starts and waits on its first screen.</remarks>
    public static Task<string> Run(string dataDir, string serverUrl, int frames, bool demo = true) =>
        Run(dataDir, serverUrl, demo ? ["--demo", "--frames", frames.ToString(CultureInfo.InvariantCulture)] : ["--frames", frames.ToString(CultureInfo.InvariantCulture)]);

    /// <summary>Runs the App headless with these further arguments and environment variables on <paramref name="dataDir"/>; the same checks as <see cref="Run(string, string, int, bool)"/>.</summary>
    public static async Task<string> Run(string dataDir, string serverUrl, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = AppProcess.StartInfo();
        psi.ArgumentList.Add("--headless");
        // Debug mode puts the host's log on the standard streams, where the callers look for its lines and for leaked secrets.
        var list = args.ToList();
        if (!list.Contains("--debug")) psi.ArgumentList.Add("--debug");
        foreach (var a in list) psi.ArgumentList.Add(a);
        psi.Environment["MOXARO_DATA_DIR"] = dataDir;
        psi.Environment["MOXARO_API_SERVER_URL_BETA"] = serverUrl;
        psi.Environment["MOXARO_API_SERVER_SECRET_BETA"] = Secret;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        using var game = Process.Start(psi)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(120_000))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end");
        }
        var log = await output + await errors;
        Assert.True(game.ExitCode == 0, log);
        Assert.DoesNotContain(Secret, log);
        return log;
    }

    /// <summary>Runs the App headless with these arguments, without a frame budget, until <paramref name="done"/> holds; then a termination signal
    /// quits it in order. The same checks as <see cref="Run(string, string, int, bool)"/>.</summary>
    /// <remarks>The game's frames run faster than the server's replies arrive, the more so on a busy machine: waiting for what the test needs
    /// to have happened, rather than for a number of frames, neither cuts the run short nor runs it longer than it must.</remarks>
    public static async Task<string> RunUntil(string dataDir, string serverUrl, IEnumerable<string> args, Func<bool> done)
    {
        var psi = AppProcess.StartInfo();
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--debug");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["MOXARO_DATA_DIR"] = dataDir;
        psi.Environment["MOXARO_API_SERVER_URL_BETA"] = serverUrl;
        psi.Environment["MOXARO_API_SERVER_SECRET_BETA"] = Secret;
        var (code, log, reached) = await AppProcess.RunUntil(psi, done);
        Assert.True(reached, "the run ended before what it waited for:\n" + log);
        Assert.True(code == 0, log);
        Assert.DoesNotContain(Secret, log);
        return log;
    }
}
