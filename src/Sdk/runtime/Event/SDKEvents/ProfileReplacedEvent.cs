using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>A conflict was resolved with the server profile.</summary>
public sealed class ProfileReplacedEvent : Subject<ProfileReplacedEvent>
{
    /// <summary>True when the replacing profile carries no player id.</summary>
    public bool clear;

    /// <summary>Sets the event's data and returns the event.</summary>
    public ProfileReplacedEvent Data(bool clear)
    {
        this.clear = clear;
        return this;
    }
}
