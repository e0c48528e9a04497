/*
 * Copies the test output folder, which holds the App, to a temp folder without its Bundles
 * directory, then starts the copy headless. The start must fail in an orderly way: exit code 1,
 * two lines on standard error and nothing on standard output. Copying leaves the real bundles
 * untouched for the other tests.
 */
using System.Diagnostics;

namespace Moxaro.App.Tests;

/// <summary>The executable copied without its packaged bundles, run headless.</summary>
public sealed class MissingBundlesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-nobundles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void WithoutItsBundles_TheAppSaysWhatIsMissingOnStandardError_AndExitsWithOne()
    {
        // Without this check a build that packed no bundles would let the test pass without
        // proving that the copy left them out.
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Bundles", "Linux")), "the build packed no bundles beside the tests");
        var app = Path.Combine(_dir, "app");
        Copy(AppContext.BaseDirectory, app);

        var psi = AppProcess.StartInfo(app);
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("5");
        psi.Environment["MOXARO_DATA_DIR"] = Path.Combine(_dir, "data");
        using var p = Process.Start(psi)!;
        // Both streams are drained before the wait; a child that fills an unread pipe would block
        // and not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");

        Assert.Equal(1, p.ExitCode);
        // The host's settings are read first, on their own; the start then ends at the missing manifest.
        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The exact count also rules out a stack trace after the message.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"Host settings: the bundle '{Path.Combine(app, "Bundles", "hostsettings")}' is missing", lines[0]);
        var line = lines[1];
        Assert.Contains("Moxaro: start-up failed: Load assetbundle manifest failed...", line);
        Assert.Contains($"there is no '{Path.Combine(app, "Bundles", "Linux")}'", line);
        Assert.Equal("", stdout.Result);
    }

    // Everything but the bundles: the assemblies, their native libraries and the runtime files.
    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, dir);
            // The separator in the prefix keeps the match to the folder itself: "Bundles/Linux" is
            // skipped, but a sibling such as "BundlesOld" would be copied.
            if (relative == "Bundles" || relative.StartsWith("Bundles" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.Combine(to, relative));
        }
        // Files at the top level need the target even when there was no subfolder to create it.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith("Bundles" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            // File.Copy throws if the target exists, so the destination has to be fresh; the
            // random folder name sees to that.
            File.Copy(file, Path.Combine(to, relative));
        }
    }
}
