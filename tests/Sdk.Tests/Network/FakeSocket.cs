/*
 * Plays both the socket manager and its socket, so a test can act as the server without a network.
 * The client registers through On and sends through Emit; the test raises events with Connect,
 * Disconnect and Push, and answers a recorded emit by invoking its Ack. Handlers run synchronously
 * on the calling thread.
 */
using ZorvikU3DSDK.Network.API;

namespace Moxaro.Sdk.Tests.Network;

/// <summary>A scripted socket channel: the test connects it, pushes to it and answers its emits.</summary>
internal sealed class FakeSocket : ISocketManager, ISocket
{
    private readonly Dictionary<string, List<Action<SocketPacket>>> _handlers = new(StringComparer.Ordinal);

    public FakeSocket(string url, SocketOptions options)
    {
        Url = url;
        Options = options;
    }

    public string Url { get; }

    public SocketOptions Options { get; }

    /// <summary>
    /// Only counts the attempts; the socket is not open until the test calls Connect.
    /// </summary>
    public int Opens { get; private set; }

    public List<(string Event, object[] Args, Action<SocketPacket> Ack)> Emitted { get; } = [];

    public ISocket? Socket => this;

    public bool IsOpen { get; private set; }

    public void Open() => Opens++;

    /// <summary>
    /// Raises no event, unlike Disconnect.
    /// </summary>
    public void Close() => IsOpen = false;

    public void On(string eventName, Action<SocketPacket> handler)
    {
        if (!_handlers.TryGetValue(eventName, out var list)) _handlers[eventName] = list = [];
        list.Add(handler);
    }

    public void Emit(string eventName, Action<SocketPacket> ack, params object[] args) => Emitted.Add((eventName, args, ack));

    public void Disconnect()
    {
        // Cleared before the event, so handlers already see a closed socket.
        IsOpen = false;
        Raise("disconnect", new SocketPacket(this, [], [], ""));
    }

    /// <summary>The server accepted the connection.</summary>
    public void Connect()
    {
        IsOpen = true;
        Raise("connect", new SocketPacket(this, [], [], ""));
    }

    /// <summary>The server pushes a message of the named type, its body as given (already enciphered).</summary>
    public void Push(string typeName, byte[] body, ISocket? from = null) =>
        Raise("/push", new SocketPacket(from ?? this, [typeName], [body], typeName));

    public void Raise(string eventName, SocketPacket packet)
    {
        // Events without handlers are ignored. The copied list lets a handler register another one
        // while the event is running.
        if (_handlers.TryGetValue(eventName, out var list))
            foreach (var handler in list.ToArray()) handler(packet);
    }
}
