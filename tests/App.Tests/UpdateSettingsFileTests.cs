using System.Diagnostics;

namespace Moxaro.App.Tests;

/// <summary>The hot update's settings file beside the executable is the one the App reads.</summary>
public sealed class UpdateSettingsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task AValueSetInTheSettingsFileBesideTheExecutable_IsUsed()
    {
        var app = Path.Combine(_dir, "app");
        foreach (var dir in Directory.GetDirectories(AppContext.BaseDirectory, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(app, Path.GetRelativePath(AppContext.BaseDirectory, dir)));
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(app, Path.GetRelativePath(AppContext.BaseDirectory, file)));
        var settings = Path.Combine(app, "settings", "update.json");
        Assert.True(File.Exists(settings), "the build put no settings/update.json beside the executable");
        File.WriteAllText(settings, """{"resServerUrlRelease": "", "resServerUrlDebug": "http://127.0.0.1:9/res", "downloadTimeout": 10}""");

        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(app, "Moxaro.dll"));
        foreach (var a in new[] { "--headless", "--debug", "--frames", "5" }) psi.ArgumentList.Add(a);
        psi.Environment["MOXARO_DATA_DIR"] = Path.Combine(_dir, "data");
        psi.Environment.Remove("MOXARO_RES_SERVER_URL_DEBUG");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(limit.Token);

        Assert.Equal(0, p.ExitCode);
        Assert.Contains("server url set to <color=#ccee22>[http://127.0.0.1:9/res/0/linux/]", await stdout, StringComparison.Ordinal);
        _ = await stderr;
    }
}
