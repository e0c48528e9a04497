namespace ZorvikU3DSDK.Event;

/// <summary>An event object that can be raised without knowing its class.</summary>
public interface ISubject
{
    /// <summary>Calls every handler the event carries.</summary>
    void Trigger();
}
