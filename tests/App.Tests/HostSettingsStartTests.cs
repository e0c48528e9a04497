using System.Diagnostics;

namespace Moxaro.App.Tests;

/// <summary>Two headless starts of the executable in one data folder: the host's settings and keys are settled before the first scene.</summary>
public sealed class HostSettingsStartTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "moxaro-hostsettings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private (int ExitCode, string Output) Start()
    {
        var psi = AppProcess.StartInfo();
        // Debug mode puts the host's log, where the settings name what is unset, on the standard streams.
        foreach (var a in new[] { "--headless", "--debug", "--frames", "5" }) psi.ArgumentList.Add(a);
        // Settings variables of the machine running the tests would change what the start says.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MOXARO_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        psi.Environment["MOXARO_DATA_DIR"] = _data;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static int Count(string output, string text) => output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Each_unset_secret_is_named_once_and_the_key_is_made_then_reused()
    {
        var first = Start();
        var keyFile = Path.Combine(_data, "host.key");
        var key = File.ReadAllBytes(keyFile);
        var second = Start();

        Assert.Equal(0, first.ExitCode);
        Assert.Equal(0, second.ExitCode);
        foreach (var name in new[] { "API_Server_Secret_Release", "API_Server_Secret_Beta", "_AesKey", "_RC4Key", "AndroidKeyStorePath",
                     "AndroidKeyStorePass", "AndroidKeyStoreAlias", "AndroidKeyStoreAliasPass", "EncryptDecrypt_Key" })
        {
            // The settings' own report; the API client names an unset secret again when analytics first reach it.
            Assert.Equal(1, Count(first.Output, ": " + name + " is not set; off:"));
            Assert.Equal(1, Count(second.Output, ": " + name + " is not set; off:"));
        }
        Assert.Equal(1, Count(first.Output, "HostKeys: made a new preference key"));
        Assert.Equal(0, Count(second.Output, "HostKeys: made a new preference key"));
        Assert.Equal(48, key.Length);
        Assert.Equal(key, File.ReadAllBytes(keyFile));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
    }
}
