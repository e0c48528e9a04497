/*
 * Checks when routines started on a component resume, frame by frame. The constructor starts a
 * headless application with frames of 0.1 s and a host component; each Step is one frame, and
 * routines append entries stamped with Time.FrameCount to _log. Most tests step once before
 * starting a routine, so it begins in frame 1 and the expected frame numbers count from there.
 * Dispose resets the application, whose state is static.
 */
using System.Collections;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tests.Loop;

public sealed class RoutineTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly Host _host;

    private sealed class Host : Component
    {
    }

    public RoutineTests()
    {
        Application.StartHeadless(0.1f);
        _host = new Node("host").AddComponent<Host>();
    }

    public void Dispose() => Application.Reset();

    /// <summary>
    /// The begin entry is written before the first yield, so it appears during StartRoutine itself.
    /// </summary>
    private IEnumerator Seconds(string tag, float s, bool real = false)
    {
        _log.Add($"{tag}:begin@{Time.FrameCount}");
        yield return real ? Wait.RealSeconds(s) : Wait.Seconds(s);
        _log.Add($"{tag}:end@{Time.FrameCount}");
    }

    [Fact]
    public void RunsToFirstWaitAtOnce_ThenResumesWhenSecondsHavePassed()
    {
        Application.Step(); // frame 1
        _host.StartRoutine(Seconds("a", 0.3f));
        Assert.Equal(new[] { "a:begin@1" }, _log);
        // The wait of 0.3 s from frame 1 is used up by frames 2, 3 and 4, so the routine ends in
        // frame 4; the fifth step shows that it does not run again.
        for (var i = 0; i < 5; i++) Application.Step();
        Assert.Equal(new[] { "a:begin@1", "a:end@4" }, _log);
    }

    [Fact]
    public void ScaledWaitStopsWithTimeScale_RealWaitDoesNot()
    {
        Application.Step();
        // With scaled time stopped, the scaled wait never advances, while the real one passes its
        // 0.2 s over frames 2 and 3.
        Time.TimeScale = 0;
        _host.StartRoutine(Seconds("scaled", 0.2f));
        _host.StartRoutine(Seconds("real", 0.2f, real: true));
        for (var i = 0; i < 5; i++) Application.Step();
        Assert.Contains("real:end@3", _log);
        Assert.DoesNotContain(_log, l => l.StartsWith("scaled:end", StringComparison.Ordinal));
    }

    [Fact]
    public void NullWaitsOneFrame_UntilIsCheckedEachFrame_NestedRunsInline()
    {
        var flag = false;
        IEnumerator Inner()
        {
            _log.Add($"inner@{Time.FrameCount}");
            yield return null;
            _log.Add($"inner2@{Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            yield return null;
            _log.Add($"after-null@{Time.FrameCount}");
            yield return Wait.Until(() => flag);
            _log.Add($"after-until@{Time.FrameCount}");
            yield return Inner();
            _log.Add($"after-inner@{Time.FrameCount}");
        }
        Application.Step();
        _host.StartRoutine(Outer());
        Application.Step();
        Application.Step();
        // Frame 3 has already checked the condition and found it false. Frame 4 finds it true and
        // goes straight into Inner; when Inner ends in frame 5, Outer resumes in that same frame.
        flag = true;
        Application.Step();
        Application.Step();
        Assert.Equal(new[] { "after-null@2", "after-until@4", "inner@4", "inner2@5", "after-inner@5" }, _log);
    }

    [Fact]
    public void StopByHandle_StopAll_AndDeactivationEndRoutines()
    {
        Application.Step();
        var a = _host.StartRoutine(Seconds("a", 0.1f));
        _host.StartRoutine(Seconds("b", 0.1f));
        // Stopped during its wait, a must never log its end, while b, started beside it, still
        // ends in frame 2.
        _host.StopRoutine(a);
        Assert.True(a.IsDone);
        Application.Step();
        Application.Step();
        Assert.Contains("b:end@2", _log);
        Assert.DoesNotContain(_log, l => l.StartsWith("a:end", StringComparison.Ordinal));

        _log.Clear();
        var c = _host.StartRoutine(Seconds("c", 0.1f));
        _host.Node.SetActive(false);
        Assert.True(c.IsDone);
        // The node is made active again so that d can start and StopAllRoutines has something to
        // stop; c stays ended.
        _host.Node.SetActive(true);
        var d = _host.StartRoutine(Seconds("d", 0.1f));
        _host.StopAllRoutines();
        Assert.True(d.IsDone);
    }

    [Fact]
    public void EndOfFrame_ResumesAfterRender_AndWaitingOnAnotherRoutine()
    {
        IEnumerator Eof()
        {
            yield return Wait.EndOfFrame;
            _log.Add($"eof@{Time.FrameCount}");
        }
        Application.Step();
        var inner = _host.StartRoutine(Seconds("inner", 0.2f));
        IEnumerator Waiter()
        {
            // Yielding a running routine's handle waits for it to finish: inner ends in frame 3,
            // and the waiter resumes in that same frame, after it.
            yield return inner;
            _log.Add($"waited@{Time.FrameCount}");
        }
        _host.StartRoutine(Waiter());
        _host.StartRoutine(Eof());
        Assert.DoesNotContain(_log, l => l.StartsWith("eof", StringComparison.Ordinal));
        Application.Step();
        Application.Step();
        Application.Step();
        // Started between frames, so the first end of frame it sees is frame 2's.
        Assert.Contains("eof@2", _log);
        Assert.True(_log.IndexOf("inner:end@3") < _log.IndexOf("waited@3"));
    }

    [Fact]
    public void CallbacksFromOtherThreads_RunOnTheMainThreadNextFrame()
    {
        var ranOnMain = false;
        var t = new Thread(() => MainThread.Post(() => ranOnMain = MainThread.IsMainThread));
        t.Start();
        // Join guarantees that the callback is posted before the check, so ranOnMain is false
        // because the callback is still queued, not because the thread was slow.
        t.Join();
        Assert.False(ranOnMain);
        Application.Step();
        Assert.True(ranOnMain);
    }
}
