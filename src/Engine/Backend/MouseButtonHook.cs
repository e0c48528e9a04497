using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moxaro.Engine.Diagnostics;
using Raylib_cs;

namespace Moxaro.Engine.Backend;

/// <summary>Mouse button presses and releases of the raylib window as they arrive, one by one, so a click whose press and release fall within one frame is not lost.</summary>
/// <remarks>raylib keeps only the button's state at the end of each event poll, so a press and a release in one poll leave no trace. Its window
/// library is linked in without exported symbols; on Linux the hook finds the button callback setter in the library's symbol table and chains its own
/// callback in front of raylib's. Where that is not possible <see cref="Attach"/> answers false and the backend reads the button state per frame.</remarks>
internal static unsafe class MouseButtonHook
{
    private static readonly ConcurrentQueue<ButtonEvent> s_events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    private static bool s_attached;

    /// <summary>One press (<see cref="Pressed"/> true) or release of a mouse button at a window position (pixels from the top-left).</summary>
    internal readonly record struct ButtonEvent(int Button, bool Pressed, Vector2 Position);

    /// <summary>True once the hook sits in front of raylib's button callback.</summary>
    public static bool Attached => s_attached;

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
    }

    /// <summary>Takes the oldest button event since the last call.</summary>
    public static bool TryTake(out ButtonEvent e) => s_events.TryDequeue(out e);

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
