using Moxaro.Engine.Loop;

namespace Moxaro.Engine.Tests.Loop;

public sealed class FreeMemoryTests : IDisposable
{
    public void Dispose() => Application.Reset();

    [Fact]
    public void Freed_native_memory_goes_back_every_interval_and_a_hand_back_asked_for_starts_the_interval_again()
    {
        // A quarter of a second a frame, so the interval is forty frames.
        var backend = Application.StartHeadless(0.25f);
        var frames = (int)(Application.FreeMemoryInterval / 0.25);
        void Run(int n)
        {
            for (var i = 0; i < n; i++) Application.Step();
        }

        Run(frames);
        Assert.Equal(0, backend.FreeMemoryReleases);
        Run(1);
        Assert.Equal(1, backend.FreeMemoryReleases);
        Run(frames);
        Assert.Equal(2, backend.FreeMemoryReleases);

        // A level's spawn hands the memory back itself; the next comes a whole interval after it.
        Run(frames / 2);
        Application.ReleaseFreeMemory();
        Assert.Equal(3, backend.FreeMemoryReleases);
        Run(frames - 1);
        Assert.Equal(3, backend.FreeMemoryReleases);
        Run(2);
        Assert.Equal(4, backend.FreeMemoryReleases);
    }
}
