using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>A profile conflict was resolved.</summary>
public sealed class ProfileResolvedEvent : Subject<ProfileResolvedEvent>
{
    /// <summary>True when the server profile won.</summary>
    public bool server;

    /// <summary>Sets the event's data and returns the event.</summary>
    public ProfileResolvedEvent Data(bool server)
    {
        this.server = server;
        return this;
    }
}
