namespace Nubrix.PluginStructs;

/// <summary>A native message: the network status changed.</summary>
public sealed class MSGNetworkStatusChanged : MessageBase
{
    /// <summary>The new network status.</summary>
    public int newStatus;
}
