namespace Moxaro.Engine.Tween;

/// <summary>A tween of one value (float, int, 2D or 3D vector, colour or rotation) read and written through callbacks.</summary>
public sealed class ValueTweener<T> : Tweener
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    private T _end;
    private bool _startGiven;

    internal ValueTweener(Func<T> getter, Action<T> setter, T end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _duration = Math.Max(0, duration);
        _lerp = TweenMath<T>.Lerp ?? throw new NotSupportedException($"Tweens of {typeof(T).Name} values are not supported.");
    }

    /// <summary>The value the tween starts from (read when its delay ends, unless given).</summary>
    public T startValue => _start;

    /// <summary>The value the tween ends at.</summary>
    public T endValue => _end;

    /// <summary>Starts from a given value instead of the current one.</summary>
    public ValueTweener<T> From(T start)
    {
        _start = start;
        _startGiven = true;
        return this;
    }

    /// <summary>Redirects the tween: new start, end and (when not negative) duration; it runs again from its start.</summary>
    public ValueTweener<T> ChangeValues(T start, T end, float newDuration = -1)
    {
        _start = start;
        _startGiven = true;
        _end = end;
        Rerun(newDuration);
        return this;
    }

    /// <summary>Redirects the tween to a new end; with <paramref name="snapStartValue"/> it starts again from the current value.</summary>
    public ValueTweener<T> ChangeEndValue(T end, float newDuration = -1, bool snapStartValue = true)
    {
        _end = end;
        if (snapStartValue)
        {
            _start = _getter();
            _startGiven = true;
        }
        Rerun(newDuration);
        return this;
    }

    /// <summary>Gives the tween a new start value and (when not negative) duration; it runs again from its start.</summary>
    public ValueTweener<T> ChangeStartValue(T start, float newDuration = -1)
    {
        _start = start;
        _startGiven = true;
        Rerun(newDuration);
        return this;
    }

    private void Rerun(float newDuration)
    {
        if (newDuration >= 0) _duration = newDuration;
        if (_killed) return;
        _completed = false;
        _completedLoops = 0;
        _elapsed = _delay;
        _started = true;
    }

    internal override void OnStartup()
    {
        if (!_startGiven) _start = _getter();
    }

    internal override void Evaluate(double position, int loop) => _setter(_lerp(_start, _end, Eased(position, loop)));
}
