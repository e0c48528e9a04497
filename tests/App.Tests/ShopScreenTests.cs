using System.Globalization;

namespace Moxaro.App.Tests;

/// <summary>The shop's windows in the real window over the home screen: the shop list, the day's flash gift, the no-ads offer, the piggy bank part full, and the debug panel on each of its pages.</summary>
public sealed class ShopScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-shop-" + Guid.NewGuid().ToString("N"));

    public ShopScreenTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData("shop", 1, false)]
    [InlineData("flashgift", 1, false)]
    [InlineData("noads", 1, false)]
    [InlineData("piggy", 1, false)]
    [InlineData("debug", 1, true)]
    [InlineData("debug", 0, true)]
    public void The_window_draws(string scene, int panel, bool debug)
    {
        Skip.If(WindowRunner.Unavailable != null, WindowRunner.Unavailable);
        var name = $"shop-{scene}-{panel}";
        var shot = Path.Combine(Environment.GetEnvironmentVariable("MOXARO_SHOTS") ?? _dir, name + ".png");
        var args = new List<string> { "--scene", scene, "--panel", panel.ToString(CultureInfo.InvariantCulture), "--frames", "150", "--screenshot", shot };
        if (debug) args.Add("--debug");
        var (code, output) = WindowRunner.Run(args, Path.Combine(_dir, "data-" + name));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 20_000, "no screenshot of " + scene + ":\n" + output);
        Assert.DoesNotContain("EXCEPTION", output, StringComparison.Ordinal);
    }
}
