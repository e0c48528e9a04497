using Raylib_cs;

namespace Moxaro.App.Tests;

/// <summary>The play screens drawn in the real window: the level screen mid-level, every numbered dialog, the lose window, a reward list with three live previews, and the debug panel's columns over the level after each of its actions.</summary>
public sealed class PlayScreensWindowTests
{
    /// <summary>Pictures stay here for a person to look at; MOXARO_SHOTS_DIR moves them.</summary>
    private static readonly string Shots = Environment.GetEnvironmentVariable("MOXARO_SHOTS_DIR") ?? Path.Combine(Path.GetTempPath(), "moxaro-play-screens");

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string> { "level", "lose", "reward" };
        for (var i = 0; i < 10; i++) data.Add("dialog " + i);
        for (var i = 0; i < 4; i++) data.Add("debug " + i);
        return data;
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("3", 3)]
    [InlineData("4", -1)]
    [InlineData("x", -1)]
    public void The_debug_shot_takes_an_action_and_needs_no_debug_switch(string action, int expected)
    {
        var (o, error) = AppOptions.Parse(new[] { "--shot", "debug", action }, _ => null);
        if (expected < 0)
        {
            Assert.Null(o);
            Assert.Contains("--shot debug", error);
            return;
        }
        Assert.Equal(("debug", expected, true), (o!.Shot, o.ShotArg, o.Debug));
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_screen_is_drawn(string shot)
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        Directory.CreateDirectory(Shots);
        var file = Path.Combine(Shots, shot.Replace(' ', '_') + ".png");
        var data = Path.Combine(Path.GetTempPath(), "moxaro-shot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var args = new List<string> { "--shot" };
            args.AddRange(shot.Split(' '));
            args.AddRange(new[] { "--frames", "300", "--screenshot", file });
            var (code, output) = WindowRunner.Run(args, data);
            Assert.True(code == 0, output);
            Assert.True(File.Exists(file), "no screenshot was written\n" + output);
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
            if (shot == "reward") AssertPreviewsDrawn(file);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    // Each effect held still for its picture: the lids stand open over the dark drop, yellow combo strips cross the play area, a gold coin
    // flies over the home screen's track on its way to the counter.
    [SkippableTheory]
    [InlineData("lids")]
    [InlineData("combo")]
    [InlineData("coins")]
    public void The_play_effect_is_drawn(string shot)
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        Directory.CreateDirectory(Shots);
        var file = Path.Combine(Shots, "effect_" + shot + ".png");
        var data = Path.Combine(Path.GetTempPath(), "moxaro-shot-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var args = shot == "coins" ? new List<string> { "--scene", "catchup" } : new List<string>();
            args.AddRange(new[] { "--shot", shot, "--frames", shot == "coins" ? "900" : "420", "--screenshot", file });
            var (code, output) = WindowRunner.Run(args, data);
            Assert.True(code == 0, output);
            Assert.True(File.Exists(file), "no screenshot was written\n" + output);
            var image = Raylib.LoadImage(file);
            try
            {
                switch (shot)
                {
                    case "lids":
                        // Just right of the drop's centre: a shut lid's white ring, the dark drop once the lids are open.
                        var c = Raylib.GetImageColor(image, (int)(image.Width * 0.56f), (int)(image.Height * 0.925f));
                        Assert.True(c.R < 60 && c.G < 60 && c.B < 90, $"the lids are shut in {file}: {c.R},{c.G},{c.B}");
                        break;
                    case "combo":
                        Assert.True(Count(image, 0.1f, 0.9f, 0.4f, 0.8f, Yellow) > 200, $"no combo strip in {file}");
                        break;
                    case "coins":
                        Assert.True(Count(image, 0.3f, 0.7f, 0.4f, 0.58f, Yellow) > 100, $"no coin in flight in {file}");
                        break;
                }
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

    private static bool Yellow(Color c) => c.R > 215 && c.G > 160 && c.B < 120;

    private static int Count(Image image, float x0, float x1, float y0, float y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = (int)(image.Height * y0); y < image.Height * y1; y++)
        {
            for (var x = (int)(image.Width * x0); x < image.Width * x1; x++)
            {
                if (match(Raylib.GetImageColor(image, x, y))) n++;
            }
        }
        return n;
    }

    // The list's cells stand in a row across the panel; each live preview puts coloured pixels on the panel's cream there.
    private static void AssertPreviewsDrawn(string file)
    {
        var image = Raylib.LoadImage(file);
        try
        {
            var colourful = 0;
            foreach (var fx in new[] { 0.25f, 0.5f, 0.75f })
            {
                var found = false;
                for (var y = (int)(image.Height * 0.33f); y < image.Height * 0.45f && !found; y += 2)
                {
                    for (var x = (int)(image.Width * (fx - 0.08f)); x < image.Width * (fx + 0.08f) && !found; x += 2)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        var spread = Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));
                        if (spread > 90) found = true;
                    }
                }
                if (found) colourful++;
            }
            Assert.True(colourful == 3, $"only {colourful} of 3 previews drew over their cells in {file}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
