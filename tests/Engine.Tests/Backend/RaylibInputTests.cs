using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Input;
using Moxaro.Tests.Shared.X11;
using Raylib_cs;

namespace Moxaro.Engine.Tests.Backend;

/// <summary>Mouse clicks, wheel turns and keys in a real raylib window, sent through the X server as a player's would be.</summary>
public sealed class RaylibInputTests : IDisposable
{
    private WindowDisplay? _display;

    public void Dispose() => _display?.Dispose();

    [SkippableFact]
    public void Presses_and_releases_that_fall_within_one_frame_all_arrive_in_order_where_they_happened() => InWindow("clicks", (x, window, step) =>
    {
        // A double click whose four button events reach the window between two frames.
        x.Button(press: true);
        x.Button(press: false);
        x.Button(press: true);
        x.Button(press: false);
        step();
        var phases = Input.Input.Events.Where(e => e.Id == 0).Select(e => e.Phase).ToArray();
        Assert.Equal([PointerPhase.Down, PointerPhase.Up, PointerPhase.Down, PointerPhase.Up], phases);
        Assert.All(Input.Input.Events, e => Assert.Equal(new System.Numerics.Vector2(100, 300 - 60), e.Position));
        Assert.False(Input.Input.IsDown(0));

        // A press held over frames drags, and the release ends it.
        x.Button(press: true);
        step();
        Assert.Equal([PointerPhase.Down], Input.Input.Events.Select(e => e.Phase));
        x.Move((int)window.X + 120, (int)window.Y + 80);
        step();
        Assert.Equal([PointerPhase.Drag], Input.Input.Events.Select(e => e.Phase));
        Assert.Equal(new System.Numerics.Vector2(120, 300 - 80), Input.Input.Events[0].Position);
        x.Button(press: false);
        step();
        Assert.Equal([PointerPhase.Up], Input.Input.Events.Select(e => e.Phase));
    });

    [SkippableFact]
    public void Keys_pressed_and_released_within_one_frame_and_wheel_turns_arrive() => InWindow("keys", (x, window, step) =>
    {
        // Each key goes down and up between two frames, as a quick tap or a tool's key stroke does.
        foreach (var (keysym, key) in new[] { (0xff1bUL, Key.Escape), (0x20UL, Key.Space), (0xff0dUL, Key.Enter) })
        {
            x.Key(keysym, press: true);
            x.Key(keysym, press: false);
            step();
            Assert.True(Input.Input.GetKeyDown(key), $"{key} pressed and released within one frame was lost");
            step();
            Assert.False(Input.Input.GetKeyDown(key), $"{key} counted in a second frame");
        }

        // Two notches away from the player (button 4), then one toward (button 5), each at the pointer.
        x.Click(4);
        x.Click(4);
        step();
        Assert.Equal(2f, Input.Input.Wheel.Sum(w => w.Notches));
        Assert.All(Input.Input.Wheel, w => Assert.Equal(new System.Numerics.Vector2(100, 300 - 60), w.Position));
        x.Click(5);
        step();
        Assert.Equal(-1f, Input.Input.Wheel.Sum(w => w.Notches));
        step();
        Assert.Empty(Input.Input.Wheel);
        Assert.Empty(Input.Input.Events);
    });

    // A 300x300 raylib window with the pointer resting at (100, 60) from its top-left; the body sends input and steps frames.
    private void InWindow(string what, Action<FakeX, System.Numerics.Vector2, Action> body)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), what + " are sent through the X server's test extension");
        _display = WindowDisplay.Acquire();
        Skip.If(_display == null, "no display and no Xvfb: the window test is skipped (install xvfb to run it)");
        using var x = new FakeX(_display!.Name);
        var backend = new RaylibBackend(300, 300, "input test", antiAliasing: false);
        backend.Open();
        try
        {
            var events = new BackendEvents();
            void Frame()
            {
                Thread.Sleep(30);
                backend.Render();
                backend.PollEvents(events);
                Input.Input.BeginFrame();
            }
            Frame();
            var window = Raylib.GetWindowPosition();
            x.Move((int)window.X + 100, (int)window.Y + 60);
            Frame();
            Frame();
            body(x, window, Frame);
        }
        finally
        {
            backend.Close();
            Input.Input.Reset();
        }
    }

    /// <summary>A connection of its own to the X server that moves the pointer, presses its buttons and keys.</summary>
    private sealed class FakeX(string name) : XConnection(name)
    {
        public void Move(int x, int y)
        {
            XTestFakeMotionEvent(Handle, -1, x, y, 0);
            Sync();
        }

        public void Button(bool press)
        {
            XTestFakeButtonEvent(Handle, 1, press ? 1 : 0, 0);
            Sync();
        }

        public void Click(uint button)
        {
            XTestFakeButtonEvent(Handle, button, 1, 0);
            XTestFakeButtonEvent(Handle, button, 0, 0);
            Sync();
        }

        public void Key(ulong keysym, bool press)
        {
            XTestFakeKeyEvent(Handle, XKeysymToKeycode(Handle, keysym), press ? 1 : 0, 0);
            Sync();
        }

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

        [DllImport("libX11.so.6")]
        private static extern byte XKeysymToKeycode(nint display, ulong keysym);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
    }
}
