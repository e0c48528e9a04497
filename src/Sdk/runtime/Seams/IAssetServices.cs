using ZorvikU3DSDK.Asset;

namespace ZorvikU3DSDK;

/// <summary>What the host runtime calls of the SDK's bundles and downloads.</summary>
public interface IAssetServices
{
    /// <summary>The resource manager's switch to the low-definition sprite atlases.</summary>
    bool useSdAtlas { get; set; }

    /// <summary>Appends a job to the download queue and returns it at once; its callback runs once when it ends.</summary>
    DownloadInfo Download(DownloadInfo info);
}
