using System.Runtime.InteropServices;

namespace Moxaro.Tests.Shared.X11;

/// <summary>A display for a window test: the session's own when DISPLAY is set, else a private Xvfb named in DISPLAY (for the native
/// libraries too) until disposed, when DISPLAY is put back.</summary>
public sealed class WindowDisplay : IDisposable
{
    private readonly PrivateXServer? _server;

    private WindowDisplay(string name, PrivateXServer? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The display's name.</summary>
    public string Name { get; }

    /// <summary>The display to open windows on; null without one and without Xvfb.</summary>
    public static WindowDisplay? Acquire(int first = 170, int last = 200)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display)) return new WindowDisplay(display, null);
        var server = PrivateXServer.TryStart(first, last);
        if (server == null) return null;
        SetDisplay(server.Display);
        return new WindowDisplay(server.Display, server);
    }

    /// <summary>Stops a private server and takes its name out of DISPLAY again.</summary>
    public void Dispose()
    {
        if (_server == null) return;
        SetDisplay(null);
        _server.Dispose();
    }

    private static void SetDisplay(string? name)
    {
        Environment.SetEnvironmentVariable("DISPLAY", name);
        if (name == null) _ = UnsetEnv("DISPLAY");
        else _ = SetEnv("DISPLAY", name, 1);
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);
}
