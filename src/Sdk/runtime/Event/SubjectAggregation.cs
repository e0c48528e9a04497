namespace ZorvikU3DSDK.Event;

/// <summary>A registry of event templates, one per event class, each carrying that class's subscribers.</summary>
/// <remarks>Takes no lock: subscribing, unsubscribing and raising belong on the main thread.</remarks>
public class SubjectAggregation
{
    /// <summary>The template subject of each event class; created on first subscription, never raised itself.</summary>
    protected readonly Dictionary<Type, ISubject> msgTemplates = new();

    /// <summary>Subscribes a handler to the class's template, creating it when absent; always true.</summary>
    public bool Subscribe<T>(IEventHandler<T> handler) where T : Subject<T>, new()
    {
        if (!msgTemplates.TryGetValue(typeof(T), out var template))
        {
            template = new T();
            msgTemplates[typeof(T)] = template;
        }
        return ((T)template).Subscribe(handler);
    }

    /// <summary>Wraps a callback in a new handler, subscribes it and returns it for a later unsubscribe.</summary>
    public IEventHandler<T> Subscribe<T>(Action<T> callback) where T : Subject<T>, new()
    {
        var handler = new EventFunctor<T>(callback);
        Subscribe<T>(handler);
        return handler;
    }

    /// <summary>Removes a handler from the class's template; true, also when the class has no template.</summary>
    public bool Unsubscribe<T>(IEventHandler<T> handler) where T : Subject<T>, new() =>
        !msgTemplates.TryGetValue(typeof(T), out var template) || ((T)template).Unsubscribe(handler);

    /// <summary>A fresh event of the class with a snapshot of its subscribers (none without a template), ready for data and a raise.</summary>
    public T Trigger<T>() where T : Subject<T>, new() =>
        msgTemplates.TryGetValue(typeof(T), out var template) ? ((T)template).Clone() : new T();
}
