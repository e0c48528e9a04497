using Moxaro.Engine.Backend;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tests.Loop;

/// <summary>Frames held back run in full but are not drawn, until their condition first holds or their time is up; from then on every frame is shown.</summary>
public sealed class HoldFramesTests : IDisposable
{
    private sealed class Counter : Component
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    public void Dispose() => Application.Reset();

    [Fact]
    public void Frames_are_held_until_the_condition_holds_and_shown_from_then_on_whatever_it_answers()
    {
        var backend = Application.StartHeadless();
        var counter = new Node("counter").AddComponent<Counter>();
        var ready = false;
        var asked = 0;
        Application.HoldFramesUntil(() =>
        {
            asked++;
            return ready;
        }, atMostSeconds: 60);

        for (var i = 0; i < 3; i++) Application.Step();
        Assert.Equal((3, 0, 3), (backend.HeldCount, backend.RenderCount, counter.Updates));
        Assert.False(Application.FrameShown);
        Assert.True(Application.HoldingFrames);

        ready = true;
        Application.Step();
        Assert.Equal((3, 1), (backend.HeldCount, backend.RenderCount));
        Assert.True(Application.FrameShown);

        ready = false;
        Application.Step();
        Application.Step();
        Assert.Equal((3, 3), (backend.HeldCount, backend.RenderCount));
        Assert.False(Application.HoldingFrames);
        Assert.Equal(4, asked);
    }

    [Fact]
    public void Frames_are_shown_once_they_have_been_held_for_the_time_given()
    {
        // A frame of 1/60 s: the deadline falls 0.105 s after the first frame held, between the 7th and the 8th.
        var backend = Application.StartHeadless();
        Application.HoldFramesUntil(() => false, atMostSeconds: 0.105);
        for (var i = 0; i < 10; i++) Application.Step();
        Assert.Equal((7, 3), (backend.HeldCount, backend.RenderCount));
        Assert.True(Application.FrameShown);
        Assert.False(Application.HoldingFrames);
    }

    // A window that opens once it is let: it counts how often the loop waited for it and what it was asked to do.
    private sealed class SlowWindow : IBackend, IOpensAhead
    {
        public bool MayOpen;
        public int Waits, Finishes, Polls, Renders, Holds;

        public string Name => "slow";

        public bool CloseRequested => false;

        public bool Opened => MayOpen;

        public void Open() => FinishOpen();

        public void BeginOpen()
        {
        }

        public bool WaitOpened(TimeSpan timeout)
        {
            Waits++;
            return MayOpen;
        }

        public void FinishOpen()
        {
            Assert.True(MayOpen, "the loop waited for the window to open");
            Finishes++;
        }

        public float FrameDelta() => 1f / 60f;

        public double RealTime() => 0;

        public void PollEvents(BackendEvents events) => Polls++;

        public void Render() => Renders++;

        public bool Hold()
        {
            Holds++;
            return false;
        }

        public void SetTargetFrameRate(int fps)
        {
        }

        public bool Screenshot(string path) => true;

        public void Close()
        {
        }
    }

    [Fact]
    public void Held_frames_run_beside_a_window_still_opening_and_a_frame_whose_picture_is_asked_for_is_drawn()
    {
        var window = new SlowWindow();
        Application.RethrowExceptions = true;
        Application.Boot(window, openAhead: true);
        var counter = new Node("counter").AddComponent<Counter>();
        Application.HoldFramesUntil(() => false, atMostSeconds: 60);

        // Opening: each frame updates and waits a frame's time at most, never for the whole opening; nothing is polled, drawn or held in the window.
        Application.Step();
        Application.Step();
        Assert.Equal((2, 2, 0, 0, 0, 0), (counter.Updates, window.Waits, window.Finishes, window.Polls, window.Renders, window.Holds));
        Assert.False(Application.FrameShown);

        // Open: the next frame finishes the opening first, polls and holds its picture back.
        window.MayOpen = true;
        Application.Step();
        Assert.Equal((1, 1, 0, 1), (window.Finishes, window.Polls, window.Renders, window.Holds));

        // A picture asked for is of a drawn frame, held or not.
        Application.Screenshot("shot.png");
        Application.Step();
        Assert.Equal((1, 1), (window.Renders, window.Holds));
        Assert.True(Application.FrameShown);
        Application.Step();
        Assert.Equal((1, 2), (window.Renders, window.Holds));
    }

    [Fact]
    public void Without_a_hold_every_frame_is_shown()
    {
        var backend = Application.StartHeadless();
        Application.Step();
        Assert.Equal((0, 1), (backend.HeldCount, backend.RenderCount));
        Assert.True(Application.FrameShown);
    }
}
