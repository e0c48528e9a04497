using Moxaro.Engine.Backend;
using Moxaro.Engine.Loop;
using Moxaro.Tests.Shared.X11;

namespace Moxaro.Engine.Tests.Backend;

/// <summary>A real raylib window's frames once a quit is on its way.</summary>
public sealed class RaylibQuitTests : IDisposable
{
    private WindowDisplay? _display;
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
}
