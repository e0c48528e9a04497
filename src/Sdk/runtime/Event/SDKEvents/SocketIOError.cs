using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The socket channel failed.</summary>
public sealed class SocketIOError : Subject<SocketIOError>
{
}
