using System.Diagnostics;
using Moxaro.Engine.Interop;
using Moxaro.Tests.Shared.X11;

namespace Moxaro.App.Tests;

/// <summary>The start line names a shown frame with the whole first screen: the window, stopped the moment the line is printed, holds that
/// screen, not a black or half-built picture.</summary>
public sealed class FirstScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-firstscreen-" + Guid.NewGuid().ToString("N"));
    private PrivateXServer? _server;

    public void Dispose()
    {
        _server?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void On_a_first_start_the_frame_named_shows_the_level_with_its_pile_and_its_top_bar()
    {
        var picture = PictureAtTheLine([], Path.Combine(_dir, "data"));
        AssertWholeScreen(picture, "the first start's level");
    }

    [SkippableFact]
    public void For_a_returning_player_the_frame_named_shows_the_home_screen_out_of_its_fade()
    {
        var data = Path.Combine(_dir, "data");
        // A run on the home screen stores a sample player past the tutorial; the next start is a returning player's.
        var (code, output) = WindowRunner.Run(["--scene", "home", "--frames", "5"], data);
        Assert.True(code == 0, output);
        var picture = PictureAtTheLine([], data);
        AssertWholeScreen(picture, "the returning player's home screen");
    }

    [SkippableFact]
    public void In_the_bare_play_the_frame_named_shows_the_level_asked_for_with_its_pile()
    {
        var picture = PictureAtTheLine(["--level", "10002"], Path.Combine(_dir, "data"));
        AssertWholeScreen(picture, "the bare play's level", topBar: false);
    }

    // The first screen's picture: little black, sprites in the top bar (the level's pause button and star, the home screen's heart and coin;
    // the bare play has none), and colour between the top bar and the bottom row (the level's pile, the home screen's panels); a mask over it,
    // even in part, greys it all.
    private static void AssertWholeScreen((int Width, int Height, byte[] Rgb) picture, string what, bool topBar = true)
    {
        var (width, height, rgb) = picture;
        Assert.Equal((540, 960), (width, height));
        int black = 0, top = 0, middle = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 3;
                var (r, g, b) = (rgb[i], rgb[i + 1], rgb[i + 2]);
                var max = Math.Max(r, Math.Max(g, b));
                var saturated = max - Math.Min(r, Math.Min(g, b)) >= 120;
                if (max < 24) black++;
                if (saturated && y < height * 0.16) top++;
                if (saturated && y >= height * 0.24 && y < height * 0.68) middle++;
            }
        }
        var summary = $"{what}: {black * 100.0 / (width * height):F1}% black, {top} coloured pixels in the top bar, {middle} in the middle";
        Assert.True(black < width * height / 20, "the frame is black: " + summary);
        if (topBar) Assert.True(top >= 1000, "the top bar has no sprites: " + summary);
        Assert.True(middle >= 2000, "the middle of the screen is empty or masked: " + summary);
    }

    // Starts the App on a display of its own, stops it the moment its start line arrives and reads the window's pixels.
    private (int Width, int Height, byte[] Rgb) PictureAtTheLine(string[] args, string data)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the window is read and the game stopped through the X server and signals");
        _server = PrivateXServer.TryStart(6000, 9000, "800x1200x24");
        Skip.If(_server == null, "no Xvfb to give the window its own display");
        var psi = AppProcess.StartInfo();
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["MOXARO_DATA_DIR"] = data;
        psi.Environment["DISPLAY"] = _server!.Display;
        using var game = Process.Start(psi)!;
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new System.Text.StringBuilder();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // Stopped at once: the window keeps the frame the line names, or one just after it.
            if (e.Data.Contains("first frame taking input", StringComparison.Ordinal) && LibC.Kill(game.Id, SIGSTOP) == 0) stopped.TrySetResult();
            lock (log) log.AppendLine(e.Data);
        };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (log) log.AppendLine(e.Data);
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Task.WaitAny([stopped.Task, game.WaitForExitAsync()], TimeSpan.FromSeconds(120));
            Assert.True(stopped.Task.IsCompleted, "the game printed no start line: " + log);
            // The server draws what the game sent before it stopped.
            Thread.Sleep(300);
            using var x = new XConnection(_server.Display);
            x.Sync();
            var picture = x.Grab(x.FindWindow("Moxaro"));
            _ = LibC.Kill(game.Id, SIGCONT);
            _ = LibC.Kill(game.Id, SIGTERM);
            Assert.True(game.WaitForExit(30_000), "the game did not end after the termination signal");
            return picture;
        }
        finally
        {
            if (!game.HasExited)
            {
                _ = LibC.Kill(game.Id, SIGCONT);
                game.Kill(entireProcessTree: true);
            }
        }
    }

    private const int SIGTERM = 15;
    private const int SIGCONT = 18;
    private const int SIGSTOP = 19;

}
