using Moxaro.Engine.Net;

namespace ZorvikU3DSDK.Asset;

/// <summary>One running job of the download queue.</summary>
public sealed class DownloadingTask
{
    /// <summary>A running entry for the job.</summary>
    public DownloadingTask(DownloadInfo info) => DownloadInfo = info;

    /// <summary>The job.</summary>
    public DownloadInfo DownloadInfo { get; }

    /// <summary>The resumable downloader, once the fetch phase has started.</summary>
    public BreakPointDownloader? Downloader { get; set; }

    /// <summary>The HEAD request while it is in flight.</summary>
    public HttpStreamRequest? HeadRequest { get; set; }
}
