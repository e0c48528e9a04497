namespace ZorvikU3DSDK.Event;

/// <summary>A handler that wraps one callback; two wrappers of one callback are two handlers.</summary>
/// <typeparam name="T">The event class.</typeparam>
public class EventFunctor<T>(Action<T> functor) : IEventHandler<T>
{
    /// <summary>The wrapped callback.</summary>
    public readonly Action<T> functor = functor;

    /// <summary>Calls the wrapped callback.</summary>
    public virtual void OnNotify(T message) => functor(message);
}
