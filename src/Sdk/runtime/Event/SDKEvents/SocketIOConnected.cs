using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The socket channel connected.</summary>
public sealed class SocketIOConnected : Subject<SocketIOConnected>
{
}
