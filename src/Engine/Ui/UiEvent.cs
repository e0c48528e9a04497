using Moxaro.Engine.Loop;

namespace Moxaro.Engine.Ui;

/// <summary>A list of callbacks without arguments, such as a button's click listeners.</summary>
public sealed class UiEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    internal UiEvent(object? owner) => Owner = owner;

    /// <summary>The component the event belongs to; a copied component gets a copy of its own.</summary>
    internal object? Owner { get; }

    /// <summary>The number of listeners.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds a listener at the end.</summary>
    public void AddListener(Action? call)
    {
        if (call == null) return;
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = call;
        _listeners = next;
    }

    /// <summary>Removes the last listener equal to <paramref name="call"/>; nothing when there is none.</summary>
    public void RemoveListener(Action? call)
    {
        if (call == null) return;
        var i = Array.LastIndexOf(_listeners, call);
        if (i < 0) return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    /// <summary>Calls the listeners in order; a failing listener is reported and the others still run.</summary>
    public void Invoke()
    {
        var snapshot = _listeners;
        foreach (var l in snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Application.ReportException(e);
            }
        }
    }

    internal UiEvent CopyFor(object owner)
    {
        var copy = new UiEvent(owner) { _listeners = _listeners };
        return copy;
    }
}
