/*
 * Checks the game's window from outside and its option parsing from inside. Two tests run the
 * executable through WindowRunner and look at the screenshot it leaves; they are skipped where no
 * window can be opened. The third calls AppOptions.Parse directly and needs no display.
 */
using Raylib_cs;

namespace Moxaro.App.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The screenshots go straight into this folder, so it exists before a run starts; Dispose
    /// relies on that too and deletes without checking.
    /// </summary>
    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void TheWindowDrawsThePlaySceneAndQuitsCleanly()
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        var shot = Path.Combine(_dir, "start.png");
        var (code, output) = WindowRunner.Run(new[] { "--frames", "20", "--screenshot", shot }, Path.Combine(_dir, "data"));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + output);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            // A grid of 23 by 40 points, 24 pixels apart, is enough to tell a drawn scene from a
            // blank one. Colours count as different on any change in a channel, and at least four
            // are needed.
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < image.Height; y += 24)
            {
                for (var x = 0; x < image.Width; x += 24)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            }
            Assert.True(colours.Count > 3, $"the frame is nearly one flat colour ({colours.Count} colours)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void A_picture_of_the_very_first_frame_is_written()
    {
        // The first frame is the one drawn while the window may still be opening.
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        var shot = Path.Combine(_dir, "first.png");
        var (code, output) = WindowRunner.Run(new[] { "--frames", "1", "--screenshot", shot }, Path.Combine(_dir, "data"));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + output);
    }

    [Fact]
    public void BadOptionsAreRefusedWithTheUsage()
    {
        // The second argument stands in for the environment lookup, so variables set on the
        // machine cannot change the result.
        var (o, error) = AppOptions.Parse(new[] { "--frames", "x" }, _ => null);
        Assert.Null(o);
        Assert.Contains("--frames", error);
        var (ok, _) = AppOptions.Parse(new[] { "--frames", "5", "--debug" }, _ => null);
        Assert.Equal((5, true), (ok!.Frames, ok.Debug));
        // With no arguments at all, the variable alone must switch debug on.
        var (fromEnv, _) = AppOptions.Parse(Array.Empty<string>(), k => k == "MOXARO_DEBUG" ? "1" : null);
        Assert.True(fromEnv!.Debug);
    }
}
