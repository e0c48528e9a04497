using System.Runtime.InteropServices;

namespace Moxaro.Tests.Shared.X11;

/// <summary>A test's own client connection to an X server, for driving the window as a player or another program would.</summary>
public class XConnection : IDisposable
{
    /// <summary>Opens the display; throws when it cannot be opened.</summary>
    public XConnection(string name)
    {
        Handle = XOpenDisplay(name);
        if (Handle == 0) throw new InvalidOperationException($"cannot open the display {name}");
    }

    /// <summary>The Xlib display pointer.</summary>
    protected nint Handle { get; }

    /// <summary>True when a client can connect to the display.</summary>
    public static bool CanOpen(string name)
    {
        var display = XOpenDisplay(name);
        if (display == 0) return false;
        XCloseDisplay(display);
        return true;
    }

    /// <summary>Waits until the server has handled every request sent so far.</summary>
    public void Sync() => XSync(Handle, 0);

    /// <summary>Closes the connection.</summary>
    public void Dispose()
    {
        XCloseDisplay(Handle);
        GC.SuppressFinalize(this);
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);
}
