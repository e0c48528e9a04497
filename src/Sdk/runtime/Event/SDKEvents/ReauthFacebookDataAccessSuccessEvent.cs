using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The social data access was renewed.</summary>
public sealed class ReauthFacebookDataAccessSuccessEvent : Subject<ReauthFacebookDataAccessSuccessEvent>
{
}
