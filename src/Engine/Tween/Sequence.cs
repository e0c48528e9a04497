namespace Moxaro.Engine.Tween;

/// <summary>Tweens and callbacks placed on one timeline: appended one after another, joined to run together, or inserted at a time.</summary>
public sealed class Sequence : Tweener
{
    private struct Item
    {
        public double Start;
        public Tweener? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Item> _items = new();
    private double _tail;
    private double _tailStart;
    private int _evaluatedLoop = -1;

    internal Sequence() { }

    /// <summary>Adds a tween after everything appended so far.</summary>
    public Sequence Append(Tweener tween)
    {
        var at = _tail;
        Insert(at, tween);
        _tailStart = at;
        _tail = Math.Max(_tail, at + Full(tween));
        return this;
    }

    /// <summary>Adds a tween that starts with the last appended one.</summary>
    public Sequence Join(Tweener tween)
    {
        Insert(_tailStart, tween);
        _tail = Math.Max(_tail, _tailStart + Full(tween));
        return this;
    }

    /// <summary>Adds a tween at a time of the timeline.</summary>
    public Sequence Insert(float atPosition, Tweener tween) => Insert((double)atPosition, tween);

    /// <summary>Adds a pause after everything appended so far.</summary>
    public Sequence AppendInterval(float interval)
    {
        _tail += Math.Max(0, interval);
        _duration = (float)Math.Max(_duration, _tail);
        return this;
    }

    /// <summary>Adds a callback after everything appended so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)_tail, callback);

    /// <summary>Adds a callback at a time of the timeline.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        _items.Add(new Item { Start = atPosition, Callback = callback });
        _duration = (float)Math.Max(_duration, atPosition);
        return this;
    }

    private static double Full(Tweener t) => t._delay + (t._loops < 0 ? 0 : (double)t._duration * Math.Max(1, t._loops));

    private Sequence Insert(double at, Tweener tween)
    {
        Tweens.Detach(tween);
        tween._owner = this;
        // The sequence decides when its parts are done; a part that killed itself could not run again in the next loop.
        tween._autoKill = false;
        _items.Add(new Item { Start = at, Tween = tween });
        _duration = (float)Math.Max(_duration, at + Full(tween));
        return this;
    }

    internal override void Evaluate(double position, int loop)
    {
        if (loop != _evaluatedLoop)
        {
            if (_evaluatedLoop >= 0) Rewind();
            _evaluatedLoop = loop;
        }
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (position < item.Start - 1e-5) continue;
            if (item.Callback != null)
            {
                if (item.Fired) continue;
                item.Fired = true;
                _items[i] = item;
                item.Callback();
            }
            else
            {
                item.Tween!.SeekTo(position - item.Start);
            }
            if (_killed) return;
        }
    }

    private void Rewind()
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Fired = false;
            _items[i] = item;
            if (item.Tween is { } t)
            {
                t._completed = false;
                t._completedLoops = 0;
                t._elapsed = 0;
            }
        }
    }

    internal override void OnRewind()
    {
        Rewind();
        _evaluatedLoop = -1;
    }

    internal override void OnKilled()
    {
        foreach (var item in _items) item.Tween?.KillSilently();
    }
}
