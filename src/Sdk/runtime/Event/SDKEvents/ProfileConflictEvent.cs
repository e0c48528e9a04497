using ZorvikU3DSDK.Network.API.Protocol;

using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The server profile's version conflicts with the local one.</summary>
public sealed class ProfileConflictEvent : Subject<ProfileConflictEvent>
{
    /// <summary>The server's copy of the profile.</summary>
    public Profile? ServerProfile;

    /// <summary>Sets the event's data and returns the event.</summary>
    public ProfileConflictEvent Data(Profile? profile)
    {
        ServerProfile = profile;
        return this;
    }
}
