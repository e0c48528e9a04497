using Moxaro.Engine.Loop;

namespace Moxaro.Engine.Ui;

/// <summary>A list of callbacks taking one value, such as a slider's value-changed listeners.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    internal UiEvent(object? owner) => Owner = owner;

    internal object? Owner { get; }

    /// <summary>The number of listeners.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds a listener at the end.</summary>
    public void AddListener(Action<T>? call)
    {
        if (call == null) return;
        var next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = call;
        _listeners = next;
    }

    /// <summary>Removes the last listener equal to <paramref name="call"/>.</summary>
    public void RemoveListener(Action<T>? call)
    {
        if (call == null) return;
        var i = Array.LastIndexOf(_listeners, call);
        if (i < 0) return;
        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    /// <summary>Calls the listeners in order with the value; a failing listener is reported and the others still run.</summary>
    public void Invoke(T value)
    {
        var snapshot = _listeners;
        foreach (var l in snapshot)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Application.ReportException(e);
            }
        }
    }

    internal UiEvent<T> CopyFor(object owner) => new(owner) { _listeners = _listeners };
}
