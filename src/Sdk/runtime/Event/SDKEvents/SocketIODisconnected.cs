using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The socket channel disconnected.</summary>
public sealed class SocketIODisconnected : Subject<SocketIODisconnected>
{
}
