using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The token re-authentication succeeded.</summary>
public sealed class ReauthFacebookAccessTokenSuccessEvent : Subject<ReauthFacebookAccessTokenSuccessEvent>
{
}
