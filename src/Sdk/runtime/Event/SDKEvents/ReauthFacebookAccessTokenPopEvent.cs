using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>A token re-authentication is pending at login.</summary>
public sealed class ReauthFacebookAccessTokenPopEvent : Subject<ReauthFacebookAccessTokenPopEvent>
{
}
