namespace ZorvikU3DSDK.Network.API;

/// <summary>The root socket of a socket channel: named events with binary attachments and acknowledgements.</summary>
/// <remarks>Every handler and acknowledgement must be called on the main thread.</remarks>
public interface ISocket
{
    /// <summary>Whether the socket is connected.</summary>
    bool IsOpen { get; }

    /// <summary>Adds a handler for an event: "connect", "disconnect", "error" or a named server event.</summary>
    void On(string eventName, Action<SocketPacket> handler);

    /// <summary>Emits an event with its arguments; <paramref name="ack"/> receives the server's acknowledgement.</summary>
    void Emit(string eventName, Action<SocketPacket> ack, params object[] args);

    /// <summary>Disconnects; the "disconnect" handlers run.</summary>
    void Disconnect();
}
