/*
 * Starts the App through WindowRunner on the home and catch-up scenes and judges it by its exit
 * code, its output and the screenshot it leaves. The first theory asks for a picture of a
 * plausible size; the second loads its picture back and samples pixels to tell sky from panel.
 * Pictures and data go under a temp folder that the constructor makes and Dispose removes. xunit
 * builds a new instance for each case, so the random folder name keeps cases apart.
 */
using Raylib_cs;

namespace Moxaro.App.Tests;

/// <summary>The home screen in the real window: each panel of the strip, alone and centred in a wide window, and the catch-up after a won level part way through.</summary>
public sealed class HomeScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-home-" + Guid.NewGuid().ToString("N"));

    public HomeScreenTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData("home", 0, 90)]
    [InlineData("home", 1, 90)]
    [InlineData("home", 2, 90)]
    [InlineData("home", 3, 90)]
    [InlineData("catchup", 1, 75)]
    public void The_home_screen_draws(string scene, int panel, int frames)
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        // With MOXARO_SHOTS set the picture lands outside _dir and outlives Dispose.
        var shot = Path.Combine(Environment.GetEnvironmentVariable("MOXARO_SHOTS") ?? _dir, $"home-{scene}-{panel}.png");
        var (code, output) = WindowRunner.Run(new[] { "--scene", scene, "--panel", panel.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot }, Path.Combine(_dir, "data-" + scene + panel));
        Assert.True(code == 0, output);
        // The size floor catches a nearly blank picture, which PNG compresses to very little.
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 20_000, "no screenshot of the home screen:\n" + output);
        Assert.DoesNotContain("EXCEPTION", output, StringComparison.Ordinal);
    }

    // In a landscape window the chosen panel stands alone in the middle: sky on both sides at the panels' height, where a neighbour panel would show.
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void In_a_wide_window_one_panel_is_in_view_centred(int panel)
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        var shot = Path.Combine(_dir, $"home-wide-{panel}.png");
        var (code, output) = WindowRunner.Run(new[] { "--scene", "home", "--panel", panel.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", "1280x720", "--frames", "90", "--screenshot", shot }, Path.Combine(_dir, "data-wide" + panel));
        Assert.True(code == 0, output);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            // Sky is bright blue that clearly outweighs red: (120,190,240) passes with a
            // difference of 120, while white (255,255,255) fails with 0.
            static bool Sky(Color c) => c.B > 220 && c.B - c.R > 30;
            // At 1280 pixels these are columns 76, 320, 960 and 1203, two on either side of the
            // middle.
            foreach (var x in new[] { 0.06f, 0.25f, 0.75f, 0.94f })
            {
                var c = Raylib.GetImageColor(image, (int)(image.Width * x), (int)(image.Height * 0.5f));
                Assert.True(Sky(c), $"panel {panel}: no sky at {x:P0} of the width in {shot}: {c.R},{c.G},{c.B}");
            }
            var middle = Raylib.GetImageColor(image, image.Width / 2, (int)(image.Height * 0.5f));
            Assert.False(Sky(middle), $"panel {panel}: no panel in the middle of {shot}: {middle.R},{middle.G},{middle.B}");
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free, so they are
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }
}
