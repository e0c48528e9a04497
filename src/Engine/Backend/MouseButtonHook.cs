using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moxaro.Engine.Diagnostics;
using Raylib_cs;

namespace Moxaro.Engine.Backend;

/// <summary>Mouse button presses and releases and wheel turns of the raylib window as they arrive, one by one, so a click whose press and release fall
/// within one frame is not lost, nor a wheel notch after the first of a frame.</summary>
/// <remarks>raylib keeps only the button's state and the last wheel turn at the end of each event poll, so a press and a release in one poll leave no
/// trace, and of several notches only one counts. Its window library is linked in without exported symbols; on Linux the hook finds the callback setters
/// in the library's symbol table and chains its own callbacks in front of raylib's. Where that is not possible <see cref="Attach"/> answers false (and
/// <see cref="WheelAttached"/> stays false) and the backend reads the button state and the wheel per frame.</remarks>
internal static unsafe class MouseButtonHook
{
    private static readonly ConcurrentQueue<ButtonEvent> s_events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    private static bool s_attached;
    private static readonly ConcurrentQueue<(float Notches, Vector2 Position)> s_wheel = new();
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> s_previousScroll;
    private static bool s_wheelAttached;

    /// <summary>One press (<see cref="Pressed"/> true) or release of a mouse button at a window position (pixels from the top-left).</summary>
    internal readonly record struct ButtonEvent(int Button, bool Pressed, Vector2 Position);

    /// <summary>True once the hook sits in front of raylib's button callback.</summary>
    public static bool Attached => s_attached;

    /// <summary>True once the hook sits in front of raylib's wheel callback.</summary>
    public static bool WheelAttached => s_wheelAttached;

    /// <summary>Chains the hook in front of raylib's button callback of the open window; false when the callback setter cannot be found.</summary>
    public static bool Attach()
    {
        if (s_attached) return true;
        try
        {
            var setter = FindSetter();
            if (setter == 0) return false;
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            s_previous = set(window, &OnButton);
            s_attached = true;
            var scrollSetter = WindowLibrary.Address("glfwSetScrollCallback");
            if (scrollSetter != 0)
            {
                var setScroll = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)scrollSetter;
                s_previousScroll = setScroll(window, &OnScroll);
                s_wheelAttached = true;
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Warning($"Mouse buttons are read once a frame: the button callback could not be hooked ({e.Message}).");
            return false;
        }
    }

    /// <summary>Forgets the hook when the window closes (its callbacks go with it).</summary>
    public static void Detach()
    {
        s_attached = false;
        s_previous = null;
        s_events.Clear();
        s_wheelAttached = false;
        s_previousScroll = null;
        s_wheel.Clear();
    }

    /// <summary>Takes the oldest button event since the last call.</summary>
    public static bool TryTake(out ButtonEvent e) => s_events.TryDequeue(out e);

    /// <summary>Takes the oldest wheel turn since the last call: notches (the larger of the two axes, as raylib reads it) and the window position.</summary>
    public static bool TryTakeWheel(out float notches, out Vector2 position)
    {
        var taken = s_wheel.TryDequeue(out var turn);
        (notches, position) = turn;
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (s_previousScroll != null) s_previousScroll(window, x, y);
        var notches = Math.Abs(x) > Math.Abs(y) ? x : y;
        if (notches != 0) s_wheel.Enqueue(((float)notches, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // raylib's own bookkeeping first, so its button state and gestures stay as they were.
        if (s_previous != null) s_previous(window, button, action, mods);
        // The window library reports the cursor's motion before the button, so raylib's position is where the button went down or up.
        s_events.Enqueue(new ButtonEvent(button, action != 0, Raylib.GetMousePosition()));
    }

    // The address of glfwSetMouseButtonCallback inside the loaded raylib library, or 0.
    private static nint FindSetter() => WindowLibrary.Address("glfwSetMouseButtonCallback");
}
