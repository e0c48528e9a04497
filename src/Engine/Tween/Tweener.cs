using Moxaro.Engine.Animation;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Tween;

/// <summary>Handle of a running tween, sequence or delayed call: timing, easing, loops, callbacks and control.</summary>
/// <remarks>
/// Time moves by seeking: the runner (or the owning sequence) hands the tween its total elapsed time, delay included,
/// and the tween derives loop, position and completion from it. Loop ends a frame skips over are still reported.
/// </remarks>
public abstract class Tweener
{
    private const double Epsilon = 1e-5;

    internal float _duration;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal float _delay;
    internal Ease _ease = Tweens.defaultEase;
    internal AnimationCurve? _curve;
    internal bool _unscaled;
    internal bool _autoKill = true;
    internal bool _killed;
    internal bool _paused;
    internal bool _started;
    internal bool _completed;
    internal double _elapsed;
    internal int _completedLoops;
    internal Sequence? _owner;
    internal Action? _onStart;
    internal Action? _onUpdate;
    internal Action? _onStepComplete;
    internal Action? _onComplete;
    internal Action? _onKill;

    /// <summary>An id to find the tween by (<see cref="Tweens.Kill"/> and friends).</summary>
    public object? id;

    /// <summary>The object the tween animates; a destroyed node or component target kills the tween without completion.</summary>
    public object? target;

    /// <summary>Speed factor of this tween.</summary>
    public float timeScale = 1f;

    /// <summary>Seconds of one loop.</summary>
    public float duration => _duration;

    /// <summary>The loop count; -1 for endless.</summary>
    public int loops => _loops;

    /// <summary>The delay before the first loop, in seconds.</summary>
    public float delay => _delay;

    /// <summary>The easing kind.</summary>
    public Ease ease => _ease;

    /// <summary>True when the tween runs on unscaled time.</summary>
    public bool isIndependentUpdate => _unscaled;

    /// <summary>Loops finished so far.</summary>
    public int completedLoops => _completedLoops;

    /// <summary>Seconds elapsed since the tween started, delay included.</summary>
    public float elapsed => (float)_elapsed;

    /// <summary>Seconds of the whole tween without the delay; infinite for endless loops.</summary>
    public float fullDuration => _loops < 0 ? float.PositiveInfinity : _duration * Math.Max(1, _loops);

    /// <summary>True until killed.</summary>
    public bool IsActive() => !_killed;

    /// <summary>True while active, not paused and not complete.</summary>
    public bool IsPlaying() => !_killed && !_paused && !_completed;

    /// <summary>True once it reached its end.</summary>
    public bool IsComplete() => _completed;

    /// <summary>Pauses it where it is.</summary>
    public void Pause() => _paused = true;

    /// <summary>Resumes a paused tween.</summary>
    public void Play() => _paused = false;

    /// <summary>Pauses a playing tween or resumes a paused one.</summary>
    public void TogglePause() => _paused = !_paused;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed)
        {
            Complete();
            if (_killed) return;
        }
        KillSilently();
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end (the end of the current loop when endless) and runs the completion.</summary>
    public void Complete()
    {
        if (_killed || _completed) return;
        if (!_started) Startup();
        var last = _loops < 0 ? _completedLoops : Math.Max(1, _loops) - 1;
        _completedLoops = last + 1;
        _elapsed = _delay + (double)_duration * (last + 1);
        Evaluate(_duration, last);
        _onUpdate?.Invoke();
        Finish();
    }

    /// <summary>Starts again from the beginning, optionally waiting out the delay again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (_killed) return;
        _completed = false;
        _paused = false;
        _completedLoops = 0;
        _elapsed = includeDelay ? 0 : _delay;
        OnRewind();
        if (_started) Evaluate(0, 0);
    }

    internal void KillSilently()
    {
        _killed = true;
        OnKilled();
    }

    /// <summary>Captures start values; runs once, when the delay is over.</summary>
    internal virtual void OnStartup() { }

    /// <summary>Applies the state at a position inside a loop.</summary>
    internal abstract void Evaluate(double position, int loop);

    /// <summary>Forgets progress for a restart.</summary>
    internal virtual void OnRewind() { }

    internal virtual void OnKilled() { }

    internal float Eased(double position, int loop)
    {
        var t = _duration <= 0 ? 1f : (float)Math.Clamp(position / _duration, 0, 1);
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        var e = _ease == Ease.Unset && _curve != null ? Easing.Evaluate(_curve, t) : Easing.Evaluate(_ease, t);
        return _loopType == LoopType.Incremental ? e + loop : e;
    }

    private void Startup()
    {
        _started = true;
        OnStartup();
        _onStart?.Invoke();
    }

    private void Finish()
    {
        _completed = true;
        _onStepComplete?.Invoke();
        _onComplete?.Invoke();
        if (_autoKill && !_killed)
        {
            KillSilently();
            _onKill?.Invoke();
        }
    }

    internal bool IsTargetGone() =>
        target switch
        {
            Node n => !n.IsAlive,
            Component c => !c.IsAlive,
            _ => false,
        };

    /// <summary>Advances by frame time (already scaled by the frame's time scale when the tween uses game time).</summary>
    internal void Tick(float dt)
    {
        if (_killed || _paused || _completed) return;
        if (IsTargetGone())
        {
            KillSilently();
            return;
        }
        SeekTo(_elapsed + dt * (double)timeScale);
    }

    /// <summary>Moves to a total elapsed time (delay included), firing start, loop and completion on the way.</summary>
    internal void SeekTo(double elapsed)
    {
        if (_killed || _completed) return;
        _elapsed = elapsed;
        var t = elapsed - _delay;
        if (t < -Epsilon) return;
        if (!_started)
        {
            Startup();
            if (_killed) return;
        }
        if (_duration <= Epsilon)
        {
            var last = _loops < 0 ? 0 : Math.Max(1, _loops) - 1;
            _completedLoops = last + 1;
            Evaluate(_duration, last);
            _onUpdate?.Invoke();
            Finish();
            return;
        }
        if (t < 0) t = 0;
        var total = _loops < 0 ? double.PositiveInfinity : (double)_duration * Math.Max(1, _loops);
        if (t >= total - Epsilon)
        {
            var last = Math.Max(1, _loops) - 1;
            while (_completedLoops < last)
            {
                Evaluate(_duration, _completedLoops);
                _completedLoops++;
                _onStepComplete?.Invoke();
                if (_killed) return;
            }
            _completedLoops = last + 1;
            Evaluate(_duration, last);
            _onUpdate?.Invoke();
            Finish();
            return;
        }
        var loop = (int)Math.Floor((t + Epsilon) / _duration);
        while (_completedLoops < loop)
        {
            Evaluate(_duration, _completedLoops);
            _completedLoops++;
            _onStepComplete?.Invoke();
            if (_killed || _completed) return;
        }
        var position = Math.Max(0, t - (double)loop * _duration);
        Evaluate(position, loop);
        _onUpdate?.Invoke();
    }
}
