using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The token re-authentication failed.</summary>
public sealed class ReauthFacebookAccessTokenFailureEvent : Subject<ReauthFacebookAccessTokenFailureEvent>
{
}
