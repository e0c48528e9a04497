using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>A social data request needs renewed access.</summary>
public sealed class ReauthFacebookDataAccessPopEvent : Subject<ReauthFacebookDataAccessPopEvent>
{
}
