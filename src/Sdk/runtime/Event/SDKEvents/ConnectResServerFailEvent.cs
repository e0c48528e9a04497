using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The resource server could not be reached.</summary>
public sealed class ConnectResServerFailEvent : Subject<ConnectResServerFailEvent>
{
    /// <summary>The failure text.</summary>
    public string? Error;

    /// <summary>Sets the event's data and returns the event.</summary>
    public ConnectResServerFailEvent Data(string? error)
    {
        Error = error;
        return this;
    }
}
