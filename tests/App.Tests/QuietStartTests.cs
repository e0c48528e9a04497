/*
 * Starts the game as a separate process and checks line by line what it prints. The window tests
 * go through WindowRunner, which returns an exit code and one output text, and are skipped where
 * it reports that it cannot run. The damaged-file test runs headless through AppProcess, which
 * keeps standard output and standard error apart, so it can tell on which stream a line arrived.
 * The exit code is checked first, with the printed text as the failure message, and line counts
 * are exact for starts without debug mode, so an extra line fails a test just as a missing one
 * does.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Moxaro.App.Tests;

/// <summary>What a start without debug mode prints: its start-up time and nothing else, plus one line for each real failure.</summary>
public sealed partial class QuietStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the Guid gives every case its own data folder.
    /// Nothing creates it here, hence the existence check in Dispose for a skipped test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-quiet-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Anchored at both ends, so text before or after the sentence fails the match. The time needs
    /// exactly two decimals: "0.84 s" passes, "0.8 s" does not.
    /// </summary>
    [GeneratedRegex(@"^Moxaro: first frame taking input \d+\.\d\d s after the process started \(frame \d+\)\.$")]
    private static partial Regex StartLine();


    [SkippableFact]
    public void A_normal_start_in_the_window_prints_its_start_up_time_and_nothing_else()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        var (code, output) = WindowRunner.Run(["--frames", "120"], Path.Combine(_dir, "data"));
        Assert.True(code == 0, output);
        var line = Assert.Single(AppProcess.Lines(output));
        Assert.Matches(StartLine(), line);
    }

    [SkippableTheory]
    [InlineData("--level", "10002")]
    [InlineData("--pile", "3")]
    [InlineData("--demo")]
    [InlineData("--gallery")]
    public void The_bare_play_prints_its_start_up_time_and_nothing_else(params string[] args)
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        // The frame budget goes after the case's own arguments and ends the run without anyone
        // closing the window.
        var (code, output) = WindowRunner.Run(args.Concat(["--frames", "240"]), Path.Combine(_dir, "data"));
        Assert.True(code == 0, output);
        Assert.Matches(StartLine(), Assert.Single(AppProcess.Lines(output)));
    }

    [SkippableFact]
    public void A_level_past_the_last_says_in_one_line_that_the_last_is_played()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        var (code, output) = WindowRunner.Run(["--level", "99999", "--frames", "240"], Path.Combine(_dir, "data"));
        Assert.True(code == 0, output);
        var lines = AppProcess.Lines(output);
        Assert.Equal(2, lines.Length);
        // Accepts a last level from 10000 to 19999, so adding levels within that range does not
        // break the test.
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^Moxaro: --level 99999: the last level is 1\d{4}, which is played instead\.$"));
        Assert.Contains(lines, l => StartLine().IsMatch(l));
    }

    [Fact]
    public void Damaged_files_set_aside_reach_standard_error_one_line_each_and_debug_mode_shows_the_whole_log()
    {
        Directory.CreateDirectory(_dir);
        // The JSON stops after a key, so it cannot be parsed. Both files must exist before the
        // start, because the game reads them from this folder.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"cache_save\": ");
        File.WriteAllText(Path.Combine(_dir, "device_id"), "not an id");

        var (code, output, errors) = AppProcess.RunHeadless(_dir, "--frames", "60");

        Assert.True(code == 0, errors);
        Assert.Matches(StartLine(), Assert.Single(AppProcess.Lines(output)));
        var failures = AppProcess.Lines(errors);
        Assert.Equal(2, failures.Length);
        Assert.Contains(failures, l => l.StartsWith("Preference file ", StringComparison.Ordinal) && l.Contains("prefs.json.damaged-", StringComparison.Ordinal));
        Assert.Contains(failures, l => l.StartsWith("The device id file ", StringComparison.Ordinal) && l.Contains("device_id.damaged-", StringComparison.Ordinal));

        // Runs on the same folder again, after the damaged files were set aside. Debug output is
        // searched for known lines, not counted.
        var (again, debugOutput, debugErrors) = AppProcess.RunHeadless(_dir, "--frames", "60", "--debug");
        Assert.True(again == 0, debugErrors);
        Assert.Contains("SDKProxy created.", debugOutput);
        Assert.Contains("API_Server_Secret_Beta is not set", debugErrors);
    }
}
