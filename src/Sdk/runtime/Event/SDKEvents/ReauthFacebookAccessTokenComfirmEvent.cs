using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>A social-login request failed in a way that calls for a new token.</summary>
public sealed class ReauthFacebookAccessTokenComfirmEvent : Subject<ReauthFacebookAccessTokenComfirmEvent>
{
}
