namespace ZorvikU3DSDK;

/// <summary>The attached services of the later subsystems in the full forms the host bridge calls; null where a subsystem is absent or lacks them.</summary>
public static class CloudServices
{
    /// <summary>The server API services as <see cref="ICloudServices"/>, or null.</summary>
    public static ICloudServices? Current => HostSeams.ServerApi as ICloudServices;

    /// <summary>The asset services with their download queue, or null.</summary>
    public static IAssetDownloads? Downloads => HostSeams.Assets as IAssetDownloads;
}
