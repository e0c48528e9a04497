namespace ZorvikU3DSDK;

/// <summary>What the host runtime uses of the server API, account and cloud-save services.</summary>
public interface IServerApiServices
{
    /// <summary>The storage manager's common storage, or null while none is registered.</summary>
    ICommonStorage? GetCommonStorage();

    /// <summary>The API client's last reachability sample: 0 not reachable, 1 through the carrier, 2 through a local network.</summary>
    int GetNetworkStatus { get; }
}
