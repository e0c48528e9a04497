using Raylib_cs;

namespace Moxaro.App.Tests;

/// <summary>A rewarded ad in the real window: the coin offer's Ad button over the level brings the stand-in's panel, Close after the countdown brings the coins;
/// and the host layer's closing check, a level won through the debug panel and its rewarded ad in a home of its own.</summary>
public sealed class AdStandInWindowTests
{
    private static readonly string Shots = Environment.GetEnvironmentVariable("MOXARO_SHOTS_DIR") ?? Path.Combine(Path.GetTempPath(), "moxaro-play-screens");

    [SkippableFact]
    public void Rewarded_panel_stands_over_the_level_and_the_reward_follows_its_close()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        Directory.CreateDirectory(Shots);
        var file = Path.Combine(Shots, "ad.png");
        File.Delete(file);
        var data = Path.Combine(Path.GetTempPath(), "moxaro-shot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The frame budget only bounds the run: it ends once the coins are in.
            var (code, output) = WindowRunner.Run(new[] { "--shot", "ad", "--frames", "20000", "--screenshot", file }, data);
            Assert.True(code == 0, output);
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
            Assert.Contains("ad-shot panel shown, input lock 1", output);
            Assert.Matches(@"ad-shot coins (\d+) -> (\d+), input lock 0", output);
            var coins = System.Text.RegularExpressions.Regex.Match(output, @"ad-shot coins (\d+) -> (\d+)");
            Assert.True(int.Parse(coins.Groups[2].Value) > int.Parse(coins.Groups[1].Value), output);
            // The picture is of the ad on screen.
            var panel = file;
            Assert.True(File.Exists(panel), "no panel picture was written\n" + output);
            var image = Raylib.LoadImage(panel);
            try
            {
                // The Close button's orange in the lower middle, the shade's dark blue over the level at the left edge.
                var button = Raylib.GetImageColor(image, image.Width / 2, (int)(image.Height * 0.66f));
                Assert.True(button.R > 200 && button.G > 120 && button.B < 90, $"no Close button in {panel}: {button.R},{button.G},{button.B}");
                var shade = Raylib.GetImageColor(image, (int)(image.Width * 0.03f), image.Height / 2);
                Assert.True(shade.R < 80 && shade.G < 80 && shade.B < 110, $"no shade over the level in {panel}: {shade.R},{shade.G},{shade.B}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void With_every_plug_in_attached_a_level_won_through_the_debug_panel_gets_its_rewarded_ad_and_the_App_writes_only_its_data_folder()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        Skip.IfNot(OperatingSystem.IsLinux(), "the user's folders are the freedesktop ones");
        Directory.CreateDirectory(Shots);
        var file = Path.Combine(Shots, "closing-check.png");
        var reward = Path.ChangeExtension(file, null) + "-reward.png";
        File.Delete(reward);
        var root = Path.Combine(Path.GetTempPath(), "moxaro-closing-" + Guid.NewGuid().ToString("N"));
        var folders = new Dictionary<string, string>();
        foreach (var name in new[] { "HOME", "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME", "XDG_RUNTIME_DIR", "TMPDIR" })
        {
            folders[name] = Path.Combine(root, name.ToLowerInvariant());
            Directory.CreateDirectory(folders[name]);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folders["XDG_RUNTIME_DIR"], UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var environment = new Dictionary<string, string>(folders) { ["MESA_SHADER_CACHE_DISABLE"] = "true" };
        try
        {
            // Level 5: the win dialog's Ad button plays an advertisement there, where earlier levels grant its stars at once.
            var (code, output) = WindowRunner.Run(new[] { "--shot", "ad", "--debug", "--level", "10005", "--frames", "20000", "--screenshot", file }, null, environment: environment);
            Assert.True(code == 0, output);
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
            // Each configured plug-in started, and no start-up step found its seam empty.
            Assert.Contains("Max SDK init successfully", output);
            Assert.Contains("AdjustPlugin.Initialize ---->", output);
            Assert.Contains("Firebase Plugin.Initialized", output);
            Assert.Contains("SDKProxy initialized.", output);
            Assert.DoesNotContain("skipped: no", output);
            Assert.Matches(@"ad-shot level 10005 won through the debug panel, (\d+) stars", output);
            Assert.Contains("ad-shot panel shown, input lock 1", output);
            var stars = System.Text.RegularExpressions.Regex.Match(output, @"ad-shot stars (\d+) -> (\d+), input lock 0");
            Assert.True(stars.Success, output);
            Assert.True(int.Parse(stars.Groups[2].Value) > int.Parse(stars.Groups[1].Value), output);
            Assert.True(File.Exists(reward), "no picture of the reward moment\n" + output);
            var image = Raylib.LoadImage(reward);
            try
            {
                // Back home with the stars booked: the Play button's green in the lower middle.
                var play = Raylib.GetImageColor(image, image.Width / 2, (int)(image.Height * 0.87f));
                Assert.True(play.G > 150 && play.R < 140 && play.B < 140, $"no Play button in {reward}: {play.R},{play.G},{play.B}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            // All it wrote is in its data folder, the default one under the data home.
            var data = Path.Combine(folders["XDG_DATA_HOME"], "moxaro");
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")), output);
            Assert.Equal(new[] { data }, Directory.GetFileSystemEntries(folders["XDG_DATA_HOME"]));
            foreach (var (name, dir) in folders.Where(f => f.Key != "XDG_DATA_HOME"))
                Assert.True(Directory.GetFileSystemEntries(dir).Length == 0, $"{name} is not empty: " + string.Join(", ", Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories)));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    // Without --level the debug shot picks a level whose win dialog plays an ad; an earlier level grants the reward without one, and the run says so.
    [SkippableTheory]
    [InlineData(null, 0)]
    [InlineData("10003", 1)]
    public void The_debug_ad_shot_shows_an_ad_on_its_own_level_and_fails_where_none_shows(string? level, int exitCode)
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        var dir = Path.Combine(Path.GetTempPath(), "moxaro-adshot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "ad.png");
            var args = new List<string> { "--shot", "ad", "--debug", "--frames", "20000", "--screenshot", file };
            if (level != null) args.AddRange(["--level", level]);
            var (code, output) = WindowRunner.Run(args, Path.Combine(dir, "data"));
            Assert.True(code == exitCode, $"exit code {code}:\n{output}");
            if (exitCode == 0)
            {
                Assert.Matches(@"ad-shot level 10004 won through the debug panel", output);
                Assert.Contains("ad-shot panel shown", output);
                Assert.True(File.Exists(file), "no picture of the ad\n" + output);
            }
            else
            {
                Assert.Contains("Moxaro: --shot ad: no advertisement showed (the win dialog of level 10003 grants its reward without one", output);
                Assert.False(File.Exists(file), "a picture without an ad\n" + output);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
