using ZorvikU3DSDK.Network.API;

namespace ZorvikU3DSDK.Network;

/// <summary>The server API services as the host runtime reaches them.</summary>
public sealed class ServerApi : IServerApiServices
{
    /// <summary>Makes these the services the host runtime uses.</summary>
    public static void Attach() => HostSeams.ServerApi = new ServerApi();

    /// <inheritdoc />
    /// <remarks>No profile store exists yet, so there is no common storage.</remarks>
    public ICommonStorage? GetCommonStorage() => null;

    /// <inheritdoc />
    /// <remarks>Reading it creates the API client, which takes its first sample then.</remarks>
    public int GetNetworkStatus => (int)APIManager.Instance.GetNetworkStatus;
}
