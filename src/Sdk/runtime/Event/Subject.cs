namespace ZorvikU3DSDK.Event;

/// <summary>Base of every event class: the event's own data plus the handler list that a raise calls.</summary>
/// <typeparam name="T">The derived event class itself.</typeparam>
public abstract class Subject<T> : ISubject where T : Subject<T>, new()
{
    /// <summary>The object itself, typed as its event class.</summary>
    protected readonly T self;

    /// <summary>The handlers this object calls when raised: in order, no object twice.</summary>
    protected List<IEventHandler<T>> handlers = new();

    /// <summary>Makes an event with an empty handler list.</summary>
    protected Subject() => self = (T)this;

    /// <summary>Appends the handler unless this object already holds it; always true.</summary>
    public bool Subscribe(IEventHandler<T> handler)
    {
        if (!handlers.Any(h => ReferenceEquals(h, handler))) handlers.Add(handler);
        return true;
    }

    /// <summary>Removes the handler when present; always true.</summary>
    public bool Unsubscribe(IEventHandler<T> handler)
    {
        var i = handlers.FindIndex(h => ReferenceEquals(h, handler));
        if (i >= 0) handlers.RemoveAt(i);
        return true;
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

    /// <summary>A new event of the class with a copy of this object's handler list and default data.</summary>
    public T Clone()
    {
        var copy = new T();
        copy.handlers = new List<IEventHandler<T>>(handlers);
        return copy;
    }

    /// <summary>The number of handlers this object carries.</summary>
    public int HandlerCount => handlers.Count;
}
