namespace ZorvikU3DSDK.Network.API;

/// <summary>A socket channel client's manager: one connection to "/socket.io/" with its root socket.</summary>
public interface ISocketManager
{
    /// <summary>The root socket, or null before the manager has made one.</summary>
    ISocket? Socket { get; }

    /// <summary>Opens the connection; results arrive as the root socket's connect, disconnect and error events.</summary>
    void Open();

    /// <summary>Closes the connection and drops the root socket's handlers.</summary>
    void Close();
}
