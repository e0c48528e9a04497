using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>Renewing the social data access failed.</summary>
public sealed class ReauthFacebookDataAccessFailureEvent : Subject<ReauthFacebookDataAccessFailureEvent>
{
}
