using ZorvikU3DSDK.Asset;

namespace ZorvikU3DSDK.Seams;

/// <summary>What the host runtime uses of the SDK's resumable download queue.</summary>
public interface IDownloadQueue
{
    /// <summary>Appends a job to the pending queue and returns it at once; its callback runs once, with the job, when it ends.</summary>
    DownloadInfo Download(DownloadInfo info);
}
