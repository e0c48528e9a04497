namespace ZorvikU3DSDK.Event;

/// <summary>Base of every event class: the event's own data plus the handler list that a raise calls.</summary>
/// <typeparam name="T">The derived event class itself.</typeparam>
public abstract class Subject<T> : ISubject where T : Subject<T>, new()
{
    /// <summary>The object itself, typed as its event class.</summary>
    protected readonly T self;

    // The handlers this object calls when raised: in order, no object twice. Shared with raised copies (and, while empty, with every
    // new event), so it changes only through Own().
    private List<IEventHandler<T>> handlers = s_none;

    /// <summary>The handlers this object calls when raised, in order.</summary>
    protected IReadOnlyList<IEventHandler<T>> Handlers => handlers;

    private static readonly List<IEventHandler<T>> s_none = new();

    // The list is shared: the first change writes a list of its own, so each copy keeps its snapshot.
    private bool m_shared = true;

    /// <summary>Makes an event with an empty handler list.</summary>
    protected Subject() => self = (T)this;

    /// <summary>Appends the handler unless this object already holds it; always true.</summary>
    public bool Subscribe(IEventHandler<T> handler)
    {
        foreach (var h in handlers)
        {
            if (ReferenceEquals(h, handler)) return true;
        }
        Own().Add(handler);
        return true;
    }

    /// <summary>Removes the handler when present; always true.</summary>
    public bool Unsubscribe(IEventHandler<T> handler)
    {
        var i = handlers.FindIndex(h => ReferenceEquals(h, handler));
        if (i >= 0) Own().RemoveAt(i);
        return true;
    }

    private List<IEventHandler<T>> Own()
    {
        if (m_shared)
        {
            handlers = new List<IEventHandler<T>>(handlers);
            m_shared = false;
        }
        return handlers;
    }

    /// <summary>Calls every handler in list order on the caller's thread; a handler that throws ends the raise.</summary>
    public virtual void Trigger()
    {
        // Indexed so that a handler changing this list cannot break the walk; raised copies are never subscribed to.
        for (var i = 0; i < handlers.Count; i++) handlers[i].OnNotify(self);
    }

    /// <summary>Calls one handler with this event; nothing for null.</summary>
    public void Notify(IEventHandler<T>? handler) => handler?.OnNotify(self);

    /// <summary>Queues this event to be raised on the main thread by the event spawner.</summary>
    public virtual void TriggerInMainThread() => EventSpawner.Instance.TriggerInMainThread(this);

    /// <summary>A new event of the class with a snapshot of this object's handler list and default data.</summary>
    /// <remarks>The snapshot shares the list until either side changes it.</remarks>
    public T Clone()
    {
        var copy = new T();
        copy.handlers = handlers;
        copy.m_shared = true;
        m_shared = true;
        return copy;
    }

    /// <summary>The number of handlers this object carries.</summary>
    public int HandlerCount => handlers.Count;
}
