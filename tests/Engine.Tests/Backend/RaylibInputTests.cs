using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Input;
using Moxaro.Tests.Shared.X11;
using Raylib_cs;

namespace Moxaro.Engine.Tests.Backend;

/// <summary>Mouse clicks in a real raylib window, sent through the X server as a player's would be.</summary>
public sealed class RaylibInputTests : IDisposable
{
    private WindowDisplay? _display;

    public void Dispose() => _display?.Dispose();

    [SkippableFact]
    public void Presses_and_releases_that_fall_within_one_frame_all_arrive_in_order_where_they_happened()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "clicks are sent through the X server's test extension");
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

            // A double click whose four button events reach the window between two frames.
            x.Button(press: true);
            x.Button(press: false);
            x.Button(press: true);
            x.Button(press: false);
            Frame();
            var phases = Input.Input.Events.Where(e => e.Id == 0).Select(e => e.Phase).ToArray();
            Assert.Equal([PointerPhase.Down, PointerPhase.Up, PointerPhase.Down, PointerPhase.Up], phases);
            Assert.All(Input.Input.Events, e => Assert.Equal(new System.Numerics.Vector2(100, 300 - 60), e.Position));
            Assert.False(Input.Input.IsDown(0));

            // A press held over frames drags, and the release ends it.
            x.Button(press: true);
            Frame();
            Assert.Equal([PointerPhase.Down], Input.Input.Events.Select(e => e.Phase));
            x.Move((int)window.X + 120, (int)window.Y + 80);
            Frame();
            Assert.Equal([PointerPhase.Drag], Input.Input.Events.Select(e => e.Phase));
            Assert.Equal(new System.Numerics.Vector2(120, 300 - 80), Input.Input.Events[0].Position);
            x.Button(press: false);
            Frame();
            Assert.Equal([PointerPhase.Up], Input.Input.Events.Select(e => e.Phase));
        }
        finally
        {
            backend.Close();
            Input.Input.Reset();
        }
    }

    /// <summary>A connection of its own to the X server that moves the pointer and presses its first button.</summary>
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

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
    }
}
