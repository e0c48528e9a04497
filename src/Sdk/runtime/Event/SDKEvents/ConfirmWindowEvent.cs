using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The UI is asked to confirm a text.</summary>
public sealed class ConfirmWindowEvent : Subject<ConfirmWindowEvent>
{
    /// <summary>The text to confirm.</summary>
    public string? message;

    /// <summary>Sets the event's data and returns the event.</summary>
    public ConfirmWindowEvent Data(string? _message)
    {
        message = _message;
        return this;
    }
}
