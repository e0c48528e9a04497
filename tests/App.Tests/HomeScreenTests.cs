namespace Moxaro.App.Tests;

/// <summary>The home screen in the real window: each panel of the strip, and the catch-up after a won level part way through.</summary>
public sealed class HomeScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-home-" + Guid.NewGuid().ToString("N"));

    public HomeScreenTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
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
        var shot = Path.Combine(Environment.GetEnvironmentVariable("MOXARO_SHOTS") ?? _dir, $"home-{scene}-{panel}.png");
        var (code, output) = WindowRunner.Run(new[] { "--scene", scene, "--panel", panel.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot }, Path.Combine(_dir, "data-" + scene + panel));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 20_000, "no screenshot of the home screen:\n" + output);
        Assert.DoesNotContain("EXCEPTION", output, StringComparison.Ordinal);
    }
}
