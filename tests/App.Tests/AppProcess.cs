using System.Diagnostics;

namespace Moxaro.App.Tests;

/// <summary>How the tests start the App as a process of its own.</summary>
internal static class AppProcess
{
    /// <summary>The App of <paramref name="appFolder"/> (the tests' own build by default) under the test host's dotnet, with both output streams redirected; arguments and environment are the caller's.</summary>
    public static ProcessStartInfo StartInfo(string? appFolder = null)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(appFolder ?? AppContext.BaseDirectory, "Moxaro.dll"));
        return psi;
    }
}
