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

    /// <summary>The window's pixels as the server holds them now, as rows of red, green and blue bytes from the top left.</summary>
    /// <remarks>Needs a true-colour visual of 24 or 32 bits a pixel, as Xvfb's default screen has.</remarks>
    public (int Width, int Height, byte[] Rgb) Grab(nuint window)
    {
        if (XGetGeometry(Handle, window, out _, out _, out _, out var width, out var height, out _, out _) == 0) throw new InvalidOperationException("the window's size could not be read");
        var image = XGetImage(Handle, window, 0, 0, width, height, nuint.MaxValue, ZPixmap);
        if (image == 0) throw new InvalidOperationException("the window's pixels could not be read");
        try
        {
            var head = Marshal.PtrToStructure<XImageHead>(image);
            if (head.bits_per_pixel != 32) throw new InvalidOperationException($"a picture of {head.bits_per_pixel} bits a pixel cannot be read");
            var rgb = new byte[head.width * head.height * 3];
            var row = new byte[head.bytes_per_line];
            for (var y = 0; y < head.height; y++)
            {
                Marshal.Copy(head.data + y * head.bytes_per_line, row, 0, row.Length);
                for (var x = 0; x < head.width; x++)
                {
                    var v = BitConverter.ToUInt32(row, x * 4);
                    var at = (y * head.width + x) * 3;
                    rgb[at] = Channel(v, head.red_mask);
                    rgb[at + 1] = Channel(v, head.green_mask);
                    rgb[at + 2] = Channel(v, head.blue_mask);
                }
            }
            return (head.width, head.height, rgb);
        }
        finally
        {
            // What the image's own destroy call frees: its pixels, then itself.
            XFree(Marshal.ReadIntPtr(image, 16));
            XFree(image);
        }
    }

    private static byte Channel(uint value, nuint mask) => (byte)((value & (uint)mask) >> System.Numerics.BitOperations.TrailingZeroCount((uint)mask));

    private const int ZPixmap = 2;

    // The head of Xlib's XImage, up to the colour masks.
    [StructLayout(LayoutKind.Sequential)]
    private struct XImageHead
    {
        public int width, height, xoffset, format;
        public nint data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public nuint red_mask, green_mask, blue_mask;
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
    private static extern int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [DllImport("libX11.so.6")]
    private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nuint window, int propagate, nint eventMask, long[] e);
}
