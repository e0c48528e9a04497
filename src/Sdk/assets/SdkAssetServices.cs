namespace ZorvikU3DSDK.Asset;

/// <summary>The host runtime's seam to this subsystem: the resource manager's SD switch and the download queue.</summary>
public sealed class SdkAssetServices : IAssetServices
{
    /// <summary>Installs the services unless a test or another host installed its own.</summary>
    public static void Install() => HostServices.Assets ??= new SdkAssetServices();

    /// <inheritdoc />
    public bool useSdAtlas
    {
        get => ResourcesManager.Instance.useSdAtlas;
        set => ResourcesManager.Instance.useSdAtlas = value;
    }

    /// <inheritdoc />
    public DownloadInfo Download(DownloadInfo info) => DownloadManager.Instance.Download(info);
}
