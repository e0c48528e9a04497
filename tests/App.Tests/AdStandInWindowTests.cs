using Raylib_cs;

namespace Moxaro.App.Tests;

/// <summary>A rewarded ad in the real window: the coin offer's Ad button over the level brings the stand-in's panel, Close after the countdown brings the coins.</summary>
public sealed class AdStandInWindowTests
{
    private static readonly string Shots = Environment.GetEnvironmentVariable("MOXARO_SHOTS_DIR") ?? Path.Combine(Path.GetTempPath(), "moxaro-play-screens");

    [SkippableFact]
    public void Rewarded_panel_stands_over_the_level_and_the_reward_follows_its_close()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        Directory.CreateDirectory(Shots);
        var file = Path.Combine(Shots, "ad.png");
        var panel = Path.Combine(Shots, "ad-panel.png");
        File.Delete(panel);
        var data = Path.Combine(Path.GetTempPath(), "moxaro-shot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = WindowRunner.Run(new[] { "--shot", "ad", "--frames", "1300", "--screenshot", file }, data, timeoutSeconds: 200);
            Assert.True(code == 0, output);
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
            Assert.Contains("ad-shot panel shown, input lock 1", output);
            Assert.Matches(@"ad-shot coins (\d+) -> (\d+), input lock 0", output);
            var coins = System.Text.RegularExpressions.Regex.Match(output, @"ad-shot coins (\d+) -> (\d+)");
            Assert.True(int.Parse(coins.Groups[2].Value) > int.Parse(coins.Groups[1].Value), output);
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
}
