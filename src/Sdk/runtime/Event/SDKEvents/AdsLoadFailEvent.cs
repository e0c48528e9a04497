using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>An advertisement failed to load.</summary>
public sealed class AdsLoadFailEvent : Subject<AdsLoadFailEvent>
{
    /// <summary>Sets the event's data and returns the event.</summary>
    public AdsLoadFailEvent Data()
    {
        return this;
    }
}
