using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The resource server was reached.</summary>
public sealed class ConnectResServerSuccessEvent : Subject<ConnectResServerSuccessEvent>
{
}
