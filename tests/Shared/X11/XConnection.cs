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

    /// <summary>The top-level window with this title; throws when there is none.</summary>
    public nuint FindWindow(string title)
    {
        XQueryTree(Handle, XDefaultRootWindow(Handle), out _, out _, out var children, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(Handle, window, out var name) == 0 || name == 0) continue;
                var text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title) return window;
            }
        }
        finally
        {
            if (children != 0) XFree(children);
        }
        throw new InvalidOperationException($"no window named {title}");
    }

    /// <summary>Asks the window to close, as a desktop's close button does (WM_DELETE_WINDOW).</summary>
    public void AskToClose(nuint window)
    {
        // XClientMessageEvent within the 192-byte XEvent, a long each: type (ClientMessage), serial, send_event, display, window,
        // message_type, format, then data.l[5]; the two ints sit in their longs' low halves.
        var e = new long[24];
        e[0] = 33;
        e[4] = (long)window;
        e[5] = (long)XInternAtom(Handle, "WM_PROTOCOLS", 0);
        e[6] = 32;
        e[7] = (long)XInternAtom(Handle, "WM_DELETE_WINDOW", 0);
        if (XSendEvent(Handle, window, 0, 0, e) == 0) throw new InvalidOperationException("the close request could not be sent");
        Sync();
    }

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

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XFetchName(nint display, nuint window, out nint name);

    [DllImport("libX11.so.6")]
    private static extern int XFree(nint data);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, int propagate, nint eventMask, long[] e);
}
