using System.Diagnostics;

namespace Moxaro.App.Tests;

/// <summary>What the executable says about its options and its surroundings before any window opens.</summary>
public sealed class StartOptionsTests
{
    [Theory]
    [InlineData("home")]
    [InlineData("catchup")]
    [InlineData("shop")]
    [InlineData("flashgift")]
    [InlineData("noads")]
    [InlineData("piggy")]
    [InlineData("debug")]
    public void Every_scene_the_options_accept_is_named_in_the_help(string scene)
    {
        // Debug mode is passed for every scene because the debug scene is refused without it.
        var (options, error) = AppOptions.Parse(["--scene", scene, "--debug"], _ => null);
        Assert.Null(error);
        Assert.Equal(scene, options!.Scene);
        Assert.Contains(scene, AppOptions.Usage);
    }

    [Theory]
    [InlineData(new[] { "--scene", "debug" }, null, false)]
    [InlineData(new[] { "--scene", "debug", "--debug" }, null, true)]
    [InlineData(new[] { "--debug", "--scene", "debug" }, null, true)]
    [InlineData(new[] { "--scene", "debug" }, "1", true)]
    public void The_debug_scene_needs_debug_mode(string[] args, string? debugEnv, bool accepted)
    {
        // Answers for MOXARO_DEBUG alone, so the result depends on the case's values and not on
        // the machine. The variable set to "1" stands in for the flag, and the flag may come
        // before or after the scene.
        var (options, error) = AppOptions.Parse(args, k => k == "MOXARO_DEBUG" ? debugEnv : null);
        if (accepted)
        {
            Assert.Null(error);
            Assert.Equal("debug", options!.Scene);
        }
        else
        {
            Assert.Null(options);
            Assert.Contains("debug mode", error);
        }
    }

    [Theory]
    [InlineData("63x64")]
    [InlineData("64x63")]
    [InlineData("0x0")]
    [InlineData("540")]
    [InlineData("540x960x2")]
    [InlineData("widexhigh")]
    public void A_size_the_window_cannot_take_names_the_smallest_it_can(string size)
    {
        // The first two cases fall one short of 64 on a single side, which pins the limit for
        // width and height separately; the rest are zero or malformed, and all get the same
        // message.
        var (options, error) = AppOptions.Parse(["--size", size], _ => null);
        Assert.Null(options);
        Assert.Equal("--size needs WIDTHxHEIGHT, at least 64x64", error);
        Assert.Contains("at least 64x64", AppOptions.Usage);
    }

    [Fact]
    public void Every_option_is_listed_in_the_help()
    {
        // Kept by hand: a new option is covered once it is added here.
        string[] options = ["--help", "--frames", "--screenshot", "--size", "--headless", "--debug", "--level", "--pile", "--gallery", "--demo", "--ui-gallery", "--scene", "--panel", "--shot"];
        foreach (var o in options) Assert.Contains(o, AppOptions.Usage);
        foreach (var shot in new[] { "level", "dialog N", "lose", "reward", "debug N", "lids", "combo", "coins" }) Assert.Contains(shot, AppOptions.Usage);
        var (help, error) = AppOptions.Parse(["--help"], _ => null);
        // Help yields neither options nor an error, which is how a caller can tell it from a
        // refusal.
        Assert.Null(help);
        Assert.Null(error);
    }

    [SkippableFact]
    public void Without_a_display_the_game_says_so_and_exits_with_code_one()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is an X11 display");
        // A server without OpenGL lets the window library start but not make its context, after which raylib would crash: the game checks first.
        using var noGl = Moxaro.Tests.Shared.X11.PrivateXServer.TryStart(9100, 9400, "800x800x24", "-extension", "GLX");
        // Tries no display at all, a display number with no server expected behind it and, where
        // the private server could start, one without OpenGL.
        var displays = noGl == null ? new[] { "", ":187" } : new[] { "", ":187", noGl.Display };
        foreach (var display in displays)
        {
            var psi = AppProcess.StartInfo();
            psi.ArgumentList.Add("--frames");
            psi.ArgumentList.Add("5");
            // The child inherits this process's environment, so both variables are removed first;
            // a desktop session's display would otherwise let the window open.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display != "") psi.Environment["DISPLAY"] = display;
            psi.Environment["MOXARO_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "moxaro-nodisplay-" + Guid.NewGuid().ToString("N"));
            using var game = Process.Start(psi)!;
            // Standard error is read in the background while standard output is read to its end,
            // so neither pipe can fill up and stall the game.
            var errors = game.StandardError.ReadToEndAsync();
            game.StandardOutput.ReadToEnd();
            Assert.True(game.WaitForExit(60_000), "the game did not exit");
            Assert.True(game.ExitCode == 1, $"exit code {game.ExitCode} on the display '{display}': {errors.Result}");
            // Exactly one line is allowed, so extra complaints from the window library would fail
            // the test.
            var line = Assert.Single(errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Moxaro: no display is available", line);
            // Without the private server the right side is null and matches no display, so this
            // check is passed over.
            if (display == noGl?.Display) Assert.Contains("no OpenGL", line);
        }
    }
}
