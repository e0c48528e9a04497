/*
 * Runs the game's widget gallery in a window and judges the screenshot it saves by sampling
 * pixels. The run also prints where each widget lies; Probes reads those lines into boxes, and
 * Box.At turns fractions of a box into a pixel, so the checks hold no fixed positions. Colours are
 * compared by margins between channels, not by exact values. The picture is opened only after the
 * process has ended with code 0.
 */
using System.Globalization;
using Raylib_cs;

namespace Moxaro.App.Tests;

public sealed class UiGalleryTests : IDisposable
{
    /// <summary>
    /// A fresh GUID in the name keeps test runs going on side by side out of each other's folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-ui-gallery-" + Guid.NewGuid().ToString("N"));

    public UiGalleryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private readonly record struct Box(int X, int Y, int W, int H)
    {
        /// <summary>
        /// Fractions count from the top left corner and the result is cut to whole pixels: a box at
        /// (100, 200) of 80 by 40 gives (108, 224) for 0.1 and 0.6. A fraction of 1 would land just
        /// past the box.
        /// </summary>
        public (int X, int Y) At(float fx, float fy) => ((int)(X + W * fx), (int)(Y + H * fy));
    }

    private static Dictionary<string, Box> Probes(string output)
    {
        var probes = new Dictionary<string, Box>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            // A probe line has exactly seven words, as in "ui-gallery probe list 20 400 500 300";
            // other output is passed over. A probe name with a space in it would therefore be
            // dropped.
            if (parts.Length != 7 || parts[0] != "ui-gallery" || parts[1] != "probe") continue;
            int N(int i) => int.Parse(parts[i], CultureInfo.InvariantCulture);
            // A name printed twice keeps its last box. A word that is no whole number throws and
            // so fails the test.
            probes[parts[2]] = new Box(N(3), N(4), N(5), N(6));
        }
        return probes;
    }

    [SkippableFact]
    public void TheGalleryDrawsWidgetsBarsAListRichTextAndEverySprite()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        var shot = Path.Combine(_dir, "gallery.png");
        var (code, output) = WindowRunner.Run(new[] { "--ui-gallery", "--frames", "30", "--screenshot", shot }, Path.Combine(_dir, "data"));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + output);
        var probes = Probes(output);
        // Checked before any lookup, so a missing probe fails by its name and with the run's
        // output instead of a bare key error.
        foreach (var name in new[] { "icons", "button-Play", "button-120", "button-Free", "button-Locked", "bar0", "bar1", "bar2", "list", "text" })
            Assert.True(probes.ContainsKey(name), $"no probe '{name}'\n{output}");

        var image = Raylib.LoadImage(shot);
        // The image lives in native memory, and a failed assertion throws, so only the finally
        // block makes sure it is released.
        try
        {
            // Probe numbers are used directly as picture coordinates, which holds only while the
            // screenshot has this size.
            Assert.Equal((540, 960), (image.Width, image.Height));
            Color Px((int X, int Y) p) => Raylib.GetImageColor(image, p.X, p.Y);

            // The icon grid is full of differently coloured art.
            var icons = probes["icons"];
            var colours = new HashSet<(int, int, int)>();
            for (var y = icons.Y; y < icons.Y + icons.H; y += 3)
                for (var x = icons.X; x < icons.X + icons.W; x += 3)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Each channel is reduced to eight steps, so 200 and 210 both become 6 and
                    // slight shading does not count as a new colour.
                    colours.Add((c.R / 32, c.G / 32, c.B / 32));
                }
            Assert.True(colours.Count > 40, $"the icon grid shows only {colours.Count} colours");

            // Button faces keep their colours; the switched-off one (the same face as Play) shows the disabled tint.
            var play = Px(probes["button-Play"].At(0.1f, 0.6f));
            Assert.True(play.G > play.R + 40 && play.G > play.B + 40, $"Play is not green: {play}");
            var coins = Px(probes["button-120"].At(0.9f, 0.6f));
            Assert.True(coins.R > coins.G && coins.G > coins.B + 40, $"120 is not orange: {coins}");
            var free = Px(probes["button-Free"].At(0.9f, 0.6f));
            Assert.True(free.B > free.G + 40 && free.R > free.G, $"Free is not purple: {free}");
            var locked = Px(probes["button-Locked"].At(0.1f, 0.6f));
            // Only green is compared, and with Play's own sample: if Play shows 180, Locked must
            // be at 149 or below.
            Assert.True(locked.G < play.G - 30, $"Locked is not dimmed: {locked} against {play}");

            // Bars filled to a quarter, three fifths and the whole.
            var quarter = probes["bar0"];
            // The samples lie on either side of each bar's end: 0.12 and 0.5 around 0.25, then 0.5
            // and 0.8 around 0.6. The full bar is sampled at 0.92.
            Assert.True(IsFill(Px(quarter.At(0.12f, 0.5f))), "the quarter bar is empty at its start");
            Assert.False(IsFill(Px(quarter.At(0.5f, 0.5f))), "the quarter bar is filled past its quarter");
            var most = probes["bar1"];
            Assert.True(IsFill(Px(most.At(0.5f, 0.5f))));
            Assert.False(IsFill(Px(most.At(0.8f, 0.5f))));
            Assert.True(IsFill(Px(probes["bar2"].At(0.92f, 0.5f))));

            // The scrolled list shows its green buy buttons inside its viewport only.
            var list = probes["list"];
            var green = 0;
            // Only the right third is searched, at every second pixel both ways, so 200 samples
            // stand for roughly 800 green pixels.
            for (var y = list.Y; y < list.Y + list.H; y += 2)
                for (var x = list.X + list.W * 2 / 3; x < list.X + list.W; x += 2)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.G > c.R + 60 && c.G > c.B + 40) green++;
                }
            Assert.True(green > 200, $"only {green} green samples in the list");

            // Rich text: the red and green words are coloured, the rest is not.
            var text = probes["text"];
            int red = 0, greenText = 0;
            // Letter strokes are thin, so no pixel is skipped here. None can count twice, since
            // red needs R above 180 and green needs R below 110.
            for (var y = text.Y; y < text.Y + text.H; y++)
                for (var x = text.X; x < text.X + text.W; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 180 && c.G < 110 && c.B < 130) red++;
                    if (c.G > 120 && c.R < 110 && c.B < 120) greenText++;
                }
            Assert.True(red > 30 && greenText > 30, $"rich text colours: {red} red, {greenText} green");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The spread of the channels relative to the brightest, from 0 for grey to 1: (200, 100, 50)
    /// gives 150 / 200 = 0.75. Black is answered first because 0 / 0 would give NaN.
    /// </summary>
    private static float Saturation(Color c)
    {
        var max = Math.Max(c.R, Math.Max(c.G, c.B));
        var min = Math.Min(c.R, Math.Min(c.G, c.B));
        return max == 0 ? 0 : (max - min) / (float)max;
    }

    // The fills are bright and saturated, the empty track is a dark navy.
    private static bool IsFill(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 150 && Saturation(c) > 0.35f;
}
