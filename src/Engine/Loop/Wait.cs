namespace Moxaro.Engine.Loop;

/// <summary>What a routine waits for before it resumes.</summary>
public abstract class WaitInstruction
{
    internal abstract bool Ready { get; }

    internal virtual void Begin() { }

    internal virtual bool AtEndOfFrame => false;
}

/// <summary>The wait instructions a routine can yield; yielding null waits one frame.</summary>
public static class Wait
{
    /// <summary>Resumes after the given scaled seconds.</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds, real: false);

    /// <summary>Resumes after the given real (unscaled) seconds.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new SecondsWait(seconds, real: true);

    /// <summary>Resumes on the first frame the condition holds (checked once a frame).</summary>
    public static WaitInstruction Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Resumes while the condition holds no longer.</summary>
    public static WaitInstruction While(Func<bool> condition) => new UntilWait(() => !condition());

    /// <summary>Resumes at the end of the current frame, after rendering.</summary>
    public static WaitInstruction EndOfFrame { get; } = new EndOfFrameWait();

    private sealed class SecondsWait : WaitInstruction
    {
        private readonly float _seconds;
        private readonly bool _real;
        private double _until;

        public SecondsWait(float seconds, bool real)
        {
            _seconds = seconds;
            _real = real;
        }

        internal override void Begin() => _until = Now + _seconds;

        private double Now => _real ? Time.UnscaledTimeSinceStart : Time.TimeSinceStart;

        // Frame deltas are floats; a tolerance keeps a wait of 0.3 s at 0.1 s per frame from slipping a frame.
        internal override bool Ready => Now >= _until - 1e-5;
    }

    private sealed class UntilWait : WaitInstruction
    {
        private readonly Func<bool> _condition;

        public UntilWait(Func<bool> condition) => _condition = condition;

        internal override bool Ready => _condition();
    }

    private sealed class EndOfFrameWait : WaitInstruction
    {
        internal override bool Ready => true;

        internal override bool AtEndOfFrame => true;
    }
}
