using ZorvikU3DSDK.Asset;

namespace ZorvikU3DSDK;

/// <summary>The asset services with the SDK's resumable download queue, as the updater bridge uses it.</summary>
/// <remarks>Attached through <see cref="HostSeams.Assets"/>; asset services without the queue leave the game's own downloader in charge.</remarks>
public interface IAssetDownloads : IAssetServices
{
    /// <summary>Appends a job to the pending queue and returns it at once; its callback runs once, with the job, when it ends.</summary>
    DownloadInfo Download(DownloadInfo info);
}
