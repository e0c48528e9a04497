/*
 * Checks the services that HostServices sets up ahead of the first scene, once from outside and
 * once from inside. The first test starts the App twice on one data folder and compares the logs
 * and the device id file. The second calls BeforeFirstScene in the test process, so it touches
 * static engine state: the data path, the scene roots and the target frame rate.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using ZorvikU3DSDK.Quality;

namespace Moxaro.App.Tests;

/// <summary>The host services started before the first scene, in the real window and in process.</summary>
public sealed class HostServicesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Not every path creates the folder: a skipped test leaves none.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void Debug_mode_logs_the_window_facts_once_and_two_starts_keep_one_unlogged_device_id()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        var (code, first) = WindowRunner.Run(["--debug", "--frames", "5"], _dir);
        Assert.Equal(0, code);
        var idFile = Path.Combine(_dir, "device_id");
        var id = File.ReadAllText(idFile);
        Assert.Matches("^[0-9a-f]{32}$", id);
        // File.GetUnixFileMode is not supported on Windows, hence the guard; elsewhere the id must
        // be readable and writable by its owner alone.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(idFile));

        var facts = first.Split('\n').Where(l => l.Contains("Device facts:", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(facts);
        // The ratio is width over height: 540 / 960 = 0.5625.
        Assert.Matches(@"resolution 540 x 960 @ \d+Hz, ratio 0\.5625, orientation 1, OS Linux \d+\.\d+\S* .*\(\d+\.\d+\)", line);
        Assert.Contains("device type Desktop", line);
        Assert.Contains("low power False", line);

        var (again, second) = WindowRunner.Run(["--debug", "--frames", "5"], _dir);
        Assert.Equal(0, again);
        Assert.Equal(id, File.ReadAllText(idFile));
        Assert.DoesNotContain(id, first + second);
    }

    [Fact]
    public void The_quality_tier_is_in_the_first_scene_before_the_launcher()
    {
        Application.StartHeadless();
        Moxaro.Engine.Storage.DataPaths.Override(_dir);
        try
        {
            HostServices.BeforeFirstScene(debug: false);
        }
        finally
        {
            // The override is static, so leaving it set would send later tests in this process to
            // a deleted folder.
            Moxaro.Engine.Storage.DataPaths.Override(null);
        }
        var quality = SceneManager.FindFirst<QualityManager>();
        Assert.NotNull(quality);
        // IndexOf gives -1 when the node is not a root, so 0 proves both that it is one and that
        // it comes first.
        Assert.Equal(0, SceneManager.Roots.ToList().IndexOf(quality!.Node));
        Assert.Equal(60, Application.TargetFrameRate);
    }
}
