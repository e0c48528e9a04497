/*
 * Opens real raylib windows on an X display and checks how frames behave around a quit: what is
 * presented, how soon a waiting frame gives way, and that frames otherwise keep their rate. One
 * test drives the backend directly through Render; the other two boot Application with it and go
 * through Application.Step. Application's quit state is static and would outlast a test, so
 * Dispose resets it. The backend is closed in a finally, before Dispose lets the display go.
 */
using System.Diagnostics;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Loop;
using Moxaro.Tests.Shared.X11;

namespace Moxaro.Engine.Tests.Backend;

/// <summary>A real raylib window's frames once a quit is on its way.</summary>
public sealed class RaylibQuitTests : IDisposable
{
    private WindowDisplay? _display;
    /// <summary>
    /// The GUID keeps runs that share the temp folder apart. File.Delete does nothing when the file
    /// is missing, so tests that take no picture clean up the same way.
    /// </summary>
    private readonly string _shot = Path.Combine(Path.GetTempPath(), "moxaro-quit-shot-" + Guid.NewGuid().ToString("N") + ".png");

    public void Dispose()
    {
        Application.Reset();
        _display?.Dispose();
        File.Delete(_shot);
    }

    [SkippableFact]
    public void A_frame_that_a_quit_overtakes_is_not_presented_unless_its_picture_was_asked_for()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the window test runs on an X server");
        _display = WindowDisplay.Acquire();
        Skip.If(_display == null, "no display and no Xvfb: the window test is skipped (install xvfb to run it)");
        Application.Reset();
        var backend = new RaylibBackend(200, 200, "quit test", antiAliasing: false);
        backend.Open();
        try
        {
            // Rendered before the quit, this frame brings the count to 1; the same count after the
            // next Render is what shows that frame was not presented.
            backend.Render();
            Assert.Equal(1, backend.FramesShown);

            Application.Quit();
            Assert.True(Application.QuitPending);
            backend.Render();
            Assert.Equal(1, backend.FramesShown);

            // The picture is still taken of a frame the quit overtakes.
            Assert.True(backend.Screenshot(_shot));
            backend.Render();
            Assert.True(backend.HasWritten(_shot));
            Assert.True(new FileInfo(_shot).Length > 0);
        }
        finally
        {
            backend.Close();
        }
    }

    // A frame waits up to a second for its time, and a quit is asked for a fifth of the way in: from another thread, as a quit signal's
    // handler does, or with the window's close button.
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quit_asked_for_while_a_frame_waits_for_its_time_begins_at_once(bool closeButton)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the window test runs on an X server");
        _display = WindowDisplay.Acquire();
        Skip.If(_display == null, "no display and no Xvfb: the window test is skipped (install xvfb to run it)");
        var backend = new RaylibBackend(200, 200, "wait test", antiAliasing: false);
        Application.Boot(backend);
        try
        {
            Application.Step();
            // Left null when the quit comes from Application.Quit: window is then 0, the assertion
            // below passes on x alone, and the using has nothing to dispose.
            using var x = closeButton ? new XConnection(_display!.Name) : null;
            var window = x?.FindWindow("wait test") ?? 0;
            Assert.True(x == null || window != 0, "the window was not found on the display");
            backend.SetTargetFrameRate(1);
            var asking = Task.Run(() =>
            {
                Thread.Sleep(200);
                if (x != null) x.AskToClose(window);
                else Application.Quit();
            });
            var frame = Stopwatch.StartNew();
            Application.Step();
            frame.Stop();
            // Rethrows whatever failed in the task, and keeps x from being disposed while the task
            // may still be using it.
            asking.Wait();
            Assert.True(Application.HasQuit);
            // At one frame a second an uninterrupted wait would last about 1000 ms, past the upper
            // bound. The request comes at about 200 ms, so a result under 150 would mean the frame
            // never waited for its time.
            Assert.InRange(frame.ElapsedMilliseconds, 150, 700);
        }
        finally
        {
            backend.Close();
        }
    }

    [SkippableFact]
    public void Frames_keep_to_their_rate()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the window test runs on an X server");
        _display = WindowDisplay.Acquire();
        Skip.If(_display == null, "no display and no Xvfb: the window test is skipped (install xvfb to run it)");
        var backend = new RaylibBackend(200, 200, "rate test", antiAliasing: false);
        Application.Boot(backend);
        try
        {
            backend.SetTargetFrameRate(10);
            Application.Step();
            var frames = Stopwatch.StartNew();
            for (var i = 0; i < 5; i++) Application.Step();
            // Five frames at 10 a second take about 500 ms: the lower bound allows 50 ms of
            // jitter, the upper one a slow machine. The first step runs before the stopwatch
            // starts.
            Assert.InRange(frames.ElapsedMilliseconds, 450, 1500);
            Assert.False(Application.HasQuit);
        }
        finally
        {
            backend.Close();
        }
    }
}
