using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>A login succeeded.</summary>
public sealed class LoginEvent : Subject<LoginEvent>
{
}
