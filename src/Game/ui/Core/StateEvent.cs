using Moxaro.Engine.Loop;

namespace Moxaro.Game.UI;

/// <summary>An event carrying one bool (forward for tweens, done for sequences), with listeners from templates or code.</summary>
public abstract class StateEvent
{
    private Action<bool>[] m_listeners = Array.Empty<Action<bool>>();

    internal object? owner;

    /// <summary>The number of listeners.</summary>
    public int listenerCount => m_listeners.Length;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<bool>? call)
    {
        if (call == null) return;
        var next = new Action<bool>[m_listeners.Length + 1];
        m_listeners.CopyTo(next, 0);
        next[^1] = call;
        m_listeners = next;
    }

    /// <summary>Removes the last listener equal to <paramref name="call"/>.</summary>
    public void RemoveListener(Action<bool>? call)
    {
        var i = call == null ? -1 : Array.LastIndexOf(m_listeners, call);
        if (i < 0) return;
        var next = new Action<bool>[m_listeners.Length - 1];
        Array.Copy(m_listeners, 0, next, 0, i);
        Array.Copy(m_listeners, i + 1, next, i, m_listeners.Length - i - 1);
        m_listeners = next;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => m_listeners = Array.Empty<Action<bool>>();

    /// <summary>Calls the listeners in order; a failing one is reported and the others still run.</summary>
    public void Invoke(bool value)
    {
        foreach (var l in m_listeners)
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

    internal void CopyFrom(StateEvent source) => m_listeners = source.m_listeners;

    /// <summary>The event in <paramref name="field"/> when it belongs to <paramref name="self"/>; a copied component gets its own copy first.</summary>
    internal static T Own<T>(ref T? field, object self) where T : StateEvent, new()
    {
        if (field != null && ReferenceEquals(field.owner, self)) return field;
        var fresh = new T { owner = self };
        if (field != null) fresh.CopyFrom(field);
        field = fresh;
        return fresh;
    }
}
