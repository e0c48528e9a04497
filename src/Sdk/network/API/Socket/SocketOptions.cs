namespace ZorvikU3DSDK.Network.API;

/// <summary>How the API client opens the socket channel.</summary>
/// <param name="Reconnection">Whether the transport reconnects by itself.</param>
/// <param name="AutoConnect">Whether the manager connects when created.</param>
/// <param name="Transport">The one transport to use ("websocket").</param>
/// <param name="Query">Query parameters of the handshake, in order; the server reads the access token from them.</param>
public sealed record SocketOptions(bool Reconnection, bool AutoConnect, string Transport, IReadOnlyList<KeyValuePair<string, string>> Query);
