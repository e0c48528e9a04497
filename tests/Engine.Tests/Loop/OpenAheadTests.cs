/*
 * Runs Application against a fake backend and compares the order of its calls with the order of a
 * component's update. OpeningBackend and Recorder both append to s_log, so one joined string shows
 * the whole sequence over one or two frames. Boot must come before the recorder node and the first
 * Step, and Application.Reset has to end each run because the application's state is static.
 */
using Moxaro.Engine.Backend;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tests.Loop;

/// <summary>A window opened ahead is never polled or drawn before its opening is finished, and the first frame's update does not wait for it.</summary>
public sealed class OpenAheadTests : IDisposable
{
    private static readonly List<string> s_log = new();

    private sealed class Recorder : Component
    {
        protected override void Update() => s_log.Add("update");
    }

    private sealed class OpeningBackend(bool openedAtFirstFrame) : IBackend, IOpensAhead
    {
        private bool _finished;

        public string Name => "opening";

        public bool CloseRequested => false;

        /// <summary>
        /// True from the start when the window is to be open by the first frame; otherwise true
        /// only after FinishOpen, which models a window still opening.
        /// </summary>
        public bool Opened => _finished || openedAtFirstFrame;

        public int Finishes { get; private set; }

        public void Open() => s_log.Add("open");

        public void BeginOpen() => s_log.Add("begin");

        public void FinishOpen()
        {
            // Counted as well as logged so that a test can check the opening is finished exactly
            // once.
            Finishes++;
            _finished = true;
            s_log.Add("finish");
        }

        public float FrameDelta() => 1f / 60f;

        public double RealTime() => 0;

        public void PollEvents(BackendEvents events)
        {
            Assert.True(_finished, "polled before the opening was finished");
            s_log.Add("poll");
        }

        public void Render()
        {
            Assert.True(_finished, "drawn before the opening was finished");
            s_log.Add("render");
        }

        public void SetTargetFrameRate(int fps)
        {
        }

        public bool Screenshot(string path) => false;

        public void Close()
        {
        }
    }

    /// <summary>
    /// The log is static and survives from one test instance to the next.
    /// </summary>
    public OpenAheadTests() => s_log.Clear();

    public void Dispose()
    {
        Application.Reset();
        s_log.Clear();
    }

    private static OpeningBackend Boot(bool openAhead, bool openedAtFirstFrame)
    {
        var backend = new OpeningBackend(openedAtFirstFrame);
        // Lets an assertion that fails inside PollEvents or Render reach the test as an exception.
        Application.RethrowExceptions = true;
        Application.Boot(backend, openAhead);
        new Node("recorder").AddComponent<Recorder>();
        return backend;
    }

    [Theory]
    // Still opening at the first frame: the update runs first, the frame finishes the opening before it draws, the next frame polls.
    [InlineData(false, "begin update finish render poll update render")]
    // Already open by then: finished at the frame's start, polled as usual.
    [InlineData(true, "begin finish poll update render poll update render")]
    public void The_first_frame_finishes_the_opening_before_it_polls_or_draws(bool openedAtFirstFrame, string expected)
    {
        var backend = Boot(openAhead: true, openedAtFirstFrame);
        Application.Step();
        Application.Step();
        Assert.Equal(expected, string.Join(' ', s_log));
        Assert.Equal(1, backend.Finishes);
    }

    [Fact]
    public void A_finish_asked_for_before_the_loop_is_not_repeated_and_without_open_ahead_the_window_opens_at_boot()
    {
        var ahead = Boot(openAhead: true, openedAtFirstFrame: false);
        // Finishing early makes the first frame an ordinary one: it polls before updating, where a
        // window still opening would have been updated first and not polled until the second
        // frame.
        Application.FinishOpening();
        Application.Step();
        Assert.Equal("begin finish poll update render", string.Join(' ', s_log));
        Assert.Equal(1, ahead.Finishes);

        // The second half needs a fresh application and an empty log, or the first boot's entries
        // would show up in the comparison.
        Application.Reset();
        s_log.Clear();
        var plain = Boot(openAhead: false, openedAtFirstFrame: false);
        Assert.Equal("open", string.Join(' ', s_log));
        // Open does the whole job at boot, so FinishOpen is never called.
        Assert.Equal(0, plain.Finishes);
    }
}
