using System.Diagnostics;

namespace Moxaro.App.Tests;

/// <summary>The hot update's settings beside the executable and the host: with the host attached, the host's configuration gives the resource server's address and the bundle version, not the game's file.</summary>
public sealed class UpdateSettingsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task WithTheHostAttached_ItsAddressAndBundleVersionServe_NotTheGamesFile()
    {
        var app = Path.Combine(_dir, "app");
        foreach (var dir in Directory.GetDirectories(AppContext.BaseDirectory, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(app, Path.GetRelativePath(AppContext.BaseDirectory, dir)));
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(app, Path.GetRelativePath(AppContext.BaseDirectory, file)));
        var settings = Path.Combine(app, "settings", "update.json");
        Assert.True(File.Exists(settings), "the build put no settings/update.json beside the executable");
        File.WriteAllText(settings, """{"resServerUrlRelease": "", "resServerUrlDebug": "http://127.0.0.1:9/file", "downloadTimeout": 10}""");

        var psi = AppProcess.StartInfo(app);
        foreach (var a in new[] { "--headless", "--debug", "--frames", "5" }) psi.ArgumentList.Add(a);
        psi.Environment["MOXARO_DATA_DIR"] = Path.Combine(_dir, "data");
        // The host's configuration takes the game's variable for its debug address.
        psi.Environment["MOXARO_RES_SERVER_URL_DEBUG"] = "http://127.0.0.1:9/host";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(limit.Token);

        Assert.Equal(0, p.ExitCode);
        var output = await stdout;
        // The root's own start-up lines fall while the host has the engine log off; the update's first download shows the address.
        Assert.Contains("Downloading http://127.0.0.1:9/host/v1_0_0/linux/version", output, StringComparison.Ordinal);
        Assert.DoesNotContain("127.0.0.1:9/file", output, StringComparison.Ordinal);
        _ = await stderr;
    }
}
