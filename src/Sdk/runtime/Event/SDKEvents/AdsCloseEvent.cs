using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>An advertisement was closed.</summary>
public sealed class AdsCloseEvent : Subject<AdsCloseEvent>
{
    /// <summary>Sets the event's data and returns the event.</summary>
    public AdsCloseEvent Data()
    {
        return this;
    }
}
