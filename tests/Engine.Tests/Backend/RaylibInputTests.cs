using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Input;
using Raylib_cs;

namespace Moxaro.Engine.Tests.Backend;

/// <summary>Mouse clicks in a real raylib window, sent through the X server as a player's would be.</summary>
public sealed class RaylibInputTests : IDisposable
{
    private Process? _server;

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            // A terminated server removes its lock file; a killed one leaves it behind.
            _ = Terminate(_server.Id, 15);
            if (!_server.WaitForExit(5000)) _server.Kill();
        }
        _server?.Dispose();
    }

    [SkippableFact]
    public void Presses_and_releases_that_fall_within_one_frame_all_arrive_in_order_where_they_happened()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "clicks are sent through the X server's test extension");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) display = StartServer();
        Skip.If(display == null, "no display and no Xvfb: the window test is skipped (install xvfb to run it)");
        using var x = new FakeX(display!);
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

    // An Xvfb of this test's own on a free display number; the process environment (read by the window library) points at it.
    private string? StartServer()
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        for (var n = 170; n < 200; n++)
        {
            if (Held($"/tmp/.X{n}-lock")) continue;
            // Without -noreset the readiness probe below, leaving as the only client, would reset the server under the next connection.
            _server = Process.Start(new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "800x800x24", "-nolisten", "tcp", "-noreset"]) { UseShellExecute = false, RedirectStandardError = true })!;
            _server.ErrorDataReceived += static (_, _) => { };
            _server.BeginErrorReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            var name = ":" + n.ToString(CultureInfo.InvariantCulture);
            // A stale socket file can stand there before the server listens: ready is when a client gets in.
            while (DateTime.UtcNow < deadline && !_server.HasExited && !FakeX.CanOpen(name)) Thread.Sleep(50);
            if (_server.HasExited) continue;
            Environment.SetEnvironmentVariable("DISPLAY", name);
            SetEnv("DISPLAY", name, 1);
            return name;
        }
        return null;
    }

    // A lock file names its server's process; one whose process is gone is stale, and the server takes its number over.
    private static bool Held(string lockFile)
    {
        if (!File.Exists(lockFile)) return false;
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || Terminate(pid, 0) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>A connection of its own to the X server that moves the pointer and presses its first button.</summary>
    private sealed class FakeX : IDisposable
    {
        private readonly nint _display;

        public FakeX(string name)
        {
            _display = XOpenDisplay(name);
            if (_display == 0) throw new InvalidOperationException($"cannot open the display {name}");
        }

        public void Move(int x, int y)
        {
            XTestFakeMotionEvent(_display, -1, x, y, 0);
            XSync(_display, 0);
        }

        public void Button(bool press)
        {
            XTestFakeButtonEvent(_display, 1, press ? 1 : 0, 0);
            XSync(_display, 0);
        }

        public void Dispose() => XCloseDisplay(_display);

        public static bool CanOpen(string name)
        {
            var display = XOpenDisplay(name);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }

        [DllImport("libX11.so.6")]
        private static extern nint XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(nint display);

        [DllImport("libX11.so.6")]
        private static extern int XSync(nint display, int discard);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
    }
}
