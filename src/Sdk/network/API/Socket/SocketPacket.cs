namespace ZorvikU3DSDK.Network.API;

/// <summary>One event or acknowledgement as the socket channel delivers it.</summary>
/// <param name="Socket">The socket it came from.</param>
/// <param name="Args">The packet's arguments (texts, numbers, flags), without the binary attachments.</param>
/// <param name="Attachments">The packet's binary attachments, in order.</param>
/// <param name="Payload">The packet's payload as text, for log lines.</param>
public sealed record SocketPacket(ISocket Socket, IReadOnlyList<object?> Args, IReadOnlyList<byte[]> Attachments, string Payload);
