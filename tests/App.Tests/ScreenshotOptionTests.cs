/*
 * Checks three ways a requested picture can fail, each at a different stage. A missing folder is
 * caught at start-up with exit code 2, a headless run with a picture is refused by the option
 * parser, and a write that fails after the window has drawn ends with exit code 1. The first test
 * starts the process itself, the second calls the parser directly, and the third goes through
 * WindowRunner.
 */
using System.Diagnostics;

namespace Moxaro.App.Tests;

/// <summary>A picture that cannot be written is a failed run: a message and a non-zero exit, in the window and headless alike.</summary>
public sealed class ScreenshotOptionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-screenshot-" + Guid.NewGuid().ToString("N"));

    public ScreenshotOptionTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_that_does_not_exist_is_refused_before_the_start(bool headless)
    {
        var missing = Path.Combine(_dir, "no", "such", "folder");
        var psi = AppProcess.StartInfo();
        // With the headless flag added below, the missing folder must still be the reported error,
        // not the lack of a window.
        foreach (var a in new[] { "--frames", "10", "--screenshot", Path.Combine(missing, "shot.png") }) psi.ArgumentList.Add(a);
        if (headless) psi.ArgumentList.Add("--headless");
        psi.Environment["MOXARO_DATA_DIR"] = Path.Combine(_dir, "data");
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; a full pipe would otherwise block the
        // game, and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");
        Assert.Equal(2, p.ExitCode);
        Assert.Contains($"Moxaro: --screenshot: the folder '{missing}' does not exist", stderr.Result);
        // The refusal must not create the folder as a side effect.
        Assert.False(Directory.Exists(missing));
        _ = stdout.Result;
    }

    [Fact]
    public void Headless_runs_refuse_a_picture()
    {
        // The second argument looks up environment variables; returning null keeps the machine's
        // own settings out of the result.
        var (options, error) = AppOptions.Parse(["--headless", "--screenshot", Path.Combine(_dir, "shot.png")], _ => null);
        Assert.Null(options);
        Assert.Contains("--screenshot needs the window", error);
    }

    [SkippableFact]
    public void A_picture_the_window_cannot_write_ends_the_run_with_code_one()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        // A folder standing where the picture should go.
        var taken = Path.Combine(_dir, "taken.png");
        // The parent folder exists, so the start-up check passes and the failure comes at the
        // write itself.
        Directory.CreateDirectory(taken);
        var (code, output) = WindowRunner.Run(["--frames", "10", "--screenshot", taken], Path.Combine(_dir, "data"));
        Assert.True(code == 1, $"exit code {code}:\n{output}");
        Assert.Contains($"Moxaro: could not write the screenshot '{taken}'.", output);
        // The window library's own complaint stays out of a start without debug mode.
        Assert.DoesNotContain("FILEIO", output);
    }
}
