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

    [Fact]
    public void Without_a_hold_every_frame_is_shown()
    {
        var backend = Application.StartHeadless();
        Application.Step();
        Assert.Equal((0, 1), (backend.HeldCount, backend.RenderCount));
        Assert.True(Application.FrameShown);
    }
}
