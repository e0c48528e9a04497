namespace ZorvikU3DSDK.Event;

/// <summary>Receives raised events of one class.</summary>
/// <typeparam name="T">The event class.</typeparam>
public interface IEventHandler<in T>
{
    /// <summary>Called once per raise with the raised event.</summary>
    void OnNotify(T message);
}
