using Moxaro.Engine.Loop;

namespace Moxaro.Engine.Assets;

/// <summary>A piece of loading work spread over frames: it advances one step the first time it is polled in each new frame, and a routine can yield it.</summary>
public abstract class AsyncRequest : WaitInstruction
{
    private int _lastStepFrame;
    private bool _done;
    private float _progress;

    /// <summary>Creates the request; its first step runs in the next frame, so the caller sees it pending at least once.</summary>
    protected AsyncRequest() => _lastStepFrame = Time.FrameCount;

    /// <summary>True once the work has finished, successfully or not.</summary>
    public bool IsDone
    {
        get
        {
            Poll();
            return _done;
        }
    }

    /// <summary>Progress from 0 to 1; 1 once done.</summary>
    public float Progress
    {
        get
        {
            Poll();
            return _done ? 1f : _progress;
        }
    }

    internal override bool Ready => IsDone;

    /// <summary>Does one frame's share of the work; calls <see cref="Report"/> or <see cref="Finish"/>.</summary>
    protected abstract void Step();

    /// <summary>Records progress below 1.</summary>
    protected void Report(float progress) => _progress = Math.Clamp(progress, 0f, 0.999f);

    /// <summary>Marks the work finished.</summary>
    protected void Finish() => _done = true;

    private void Poll()
    {
        if (_done || Time.FrameCount == _lastStepFrame) return;
        _lastStepFrame = Time.FrameCount;
        Step();
    }
}
