using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using Moxaro.Engine.Storage;
using SDKEvents;
using ZorvikU3DSDK.Event;
using EventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace ZorvikU3DSDK.Asset;

/// <summary>The fetch phase of one download attempt: a ranged GET appended to the partial file, an MD5 check, and one rename into place.</summary>
/// <remarks>
/// Every failure cancels with a retry, so the queue probes and resumes again. Once the attempt has reacted to a
/// failure, the aborted request's own late report is ignored: the job reacts to each failure exactly once.
/// </remarks>
public sealed class BreakPointDownloader : IDisposable
{
    private readonly DownloadInfo m_DownloadInfo;
    private readonly List<byte[]> m_fragments = new();
    private HttpStreamRequest? m_HttpRequest;
    private bool m_done;
    private bool m_started;

    /// <summary>A downloader for one attempt of the job.</summary>
    public BreakPointDownloader(DownloadInfo info) => m_DownloadInfo = info;

    /// <summary>Where the bytes are written; a test swaps it to make a write fail.</summary>
    public static IDownloadFileWriter Writer { get; set; } = new FileSystemWriter();

    /// <summary>Makes a file's MD5 on a worker thread; a test swaps it to hold the check back.</summary>
    public static Func<string, string?> FileMd5 { get; set; } = AssetUtils.BuildFileMd5;

    /// <summary>The GET request of this attempt, once started.</summary>
    public HttpStreamRequest? Request => m_HttpRequest;

    /// <summary>Builds and sends the ranged GET of this attempt.</summary>
    public void StartDownload()
    {
        var info = m_DownloadInfo;
        var request = HttpStreamRequest.Get(info.url, OnReport);
        request.SetHeader("Range", "bytes=" + DownloadManager.Text(info.downloadedSize) + "-" + DownloadManager.Text(info.downloadSize));
        request.FragmentSize = HttpStreamRequest.DefaultFragmentSize;
        request.ConnectTimeout = TimeSpan.FromSeconds(5);
        request.Timeout = TimeSpan.FromSeconds(20);
        request.DisableCache = true;
        // Never more than the whole file, whatever the server sends: a longer body is cut and the attempt fails.
        request.MaxBodyBytes = Math.Max(0, info.downloadSize);
        m_HttpRequest = request;
        DownloadManager.SendEvent(EventType.DownloadFileStart, info.fileName, DownloadManager.Text(info.downloadedSize));
        request.Send();
    }

    /// <summary>Aborts the GET; with retry hands the job back to the queue, otherwise marks it aborted (the aborted report then finishes it).</summary>
    public void CancelDownload(bool retry)
    {
        DebugUtil.Log("Cancelling download: {0}", m_DownloadInfo.fileName);
        m_HttpRequest?.Abort();
        if (retry)
        {
            m_done = true;
            DownloadManager.Instance.RetryDownload(m_DownloadInfo);
        }
        else m_DownloadInfo.result = DownloadResult.ForceAbort;
    }

    /// <summary>Stops the request without any report; for tests.</summary>
    public void Dispose()
    {
        m_done = true;
        m_HttpRequest?.Dispose();
    }

    private void OnReport(HttpStreamRequest request, HttpStreamResponse? response)
    {
        if (m_done || request != m_HttpRequest || !DownloadManager.Instance.IsCurrent(this, m_DownloadInfo)) return;
        var info = m_DownloadInfo;
        if (response == null && request.Exception is ReadLimitExceededException)
        {
            Overrun();
            return;
        }
        if (response == null)
        {
            DebugUtil.Log("Response null. Server unreachable? Try again later. {0}", info.fileName);
            if (info.result != DownloadResult.ForceAbort) info.result = DownloadResult.ServerUnreachable;
            DownloadManager.SendEvent(EventType.DownloadFileFailure, info.fileName, "0", "rep=null");
            CancelDownload(true);
            return;
        }
        if (response.StatusCode is >= 200 and <= 299)
        {
            ReadHttpStream(request, response);
            return;
        }
        DebugUtil.Log("Unexpected response from server: {0}, StatusCode = {1}", info.url, response.StatusCode);
        // A partial file as long as the file is unsatisfiable; the next attempt starts from nothing.
        if (response.StatusCode == 416 && File.Exists(info.tempPath)) AssetPaths.DeleteFile(info.tempPath);
        info.result = DownloadResult.Failed;
        DownloadManager.SendEvent(EventType.DownloadFileFailure, info.fileName, DownloadManager.Text(info.downloadedSize), DownloadManager.Text(response.StatusCode));
        CancelDownload(true);
    }

    /// <summary>Appends the fragments received since the last report and completes the job at the end of the stream.</summary>
    public void ReadHttpStream(HttpStreamRequest request, HttpStreamResponse response)
    {
        var info = m_DownloadInfo;
        if (!m_started)
        {
            m_started = true;
            // A 200 to a ranged request is the whole file from its first byte: the partial file starts over, never grows past the file.
            if (response.StatusCode == 200 && info.downloadedSize > 0)
            {
                DebugUtil.Log("{0} ignored the range; starting {1} over", info.url, info.fileName);
                try
                {
                    using (AtomicFile.CreateNew(info.tempPath, 1)) { }
                    info.downloadedSize = 0;
                }
                catch (Exception e)
                {
                    WriteFailed(e);
                    return;
                }
            }
        }
        m_fragments.Clear();
        if (response.TakeFragments(m_fragments) > 0)
        {
            var written = 0L;
            foreach (var fragment in m_fragments) written += fragment.Length;
            if (info.downloadedSize + written > info.downloadSize)
            {
                Overrun();
                return;
            }
            try
            {
                Writer.Append(info.tempPath, m_fragments);
                info.downloadedSize = (int)Math.Min(int.MaxValue, info.downloadedSize + written);
                info.OnProgressChange();
            }
            catch (Exception e)
            {
                WriteFailed(e);
                return;
            }
        }
        info.currProgress = info.downloadSize > 0 ? (float)info.downloadedSize / info.downloadSize : 0f;
        if (!response.IsStreamingFinished || request.State != HttpRequestState.Finished) return;
        if (info.downloadedSize < info.downloadSize)
        {
            // The body ended early but cleanly: what arrived is kept and the next attempt resumes after it.
            DebugUtil.Log("Download of {0} ended at {1} of {2} bytes; resuming later", info.fileName, info.downloadedSize, info.downloadSize);
            info.result = DownloadResult.Failed;
            DownloadManager.SendEvent(EventType.DownloadFileFailure, info.fileName, DownloadManager.Text(info.downloadedSize), "short body");
            CancelDownload(true);
            return;
        }
        DebugUtil.Log("Download finished : {0}", info.savePath);
        info.currProgress = 1f;
        // The digest of a large file would stall a frame: it is made on a worker and checked back on the main thread.
        var path = info.tempPath;
        var hash = FileMd5;
        _ = Task.Run(() => hash(path))
            .ContinueWith(t => MainThread.Post(() => OnHashed(request, t.IsCompletedSuccessfully ? t.Result : null)), TaskScheduler.Default);
    }

    private void WriteFailed(Exception e)
    {
        var info = m_DownloadInfo;
        if (e.GetType() == typeof(IOException))
        {
            var stage = Utils.IsDiskFull(e) ? "DiskFullException" : "IOException";
            EventManager.Instance.Trigger<DownloadFileEvent>().Data(info.fileName, stage, info.downloadedSize, string.Empty).Trigger();
            DownloadManager.SendEvent(EventType.DownloadFileFailure, info.fileName, DownloadManager.Text(info.downloadedSize), stage);
        }
        else DownloadManager.SendEvent(EventType.DownloadFileFailure, info.fileName, DownloadManager.Text(info.downloadedSize), e.Message);
        DebugUtil.Log("An error occured while downloading {0} due to {1}.Cancelling!", info.tempPath, e.Message);
        info.result = DownloadResult.Failed;
        CancelDownload(true);
    }

    // A body longer than the file the probe announced: what came is not the file, so none of it is kept.
    private void Overrun()
    {
        var info = m_DownloadInfo;
        DebugUtil.LogError("{0} sent more than the {1} bytes it announced for {2}; cut", info.url, info.downloadSize, info.fileName);
        AssetPaths.DeleteFile(info.tempPath);
        info.downloadedSize = 0;
        info.result = DownloadResult.Failed;
        DownloadManager.SendEvent(EventType.DownloadFileFailure, info.fileName, "0", "body longer than announced");
        CancelDownload(true);
    }

    private void OnHashed(HttpStreamRequest request, string? md5)
    {
        if (m_done || request != m_HttpRequest || !DownloadManager.Instance.IsCurrent(this, m_DownloadInfo)) return;
        var info = m_DownloadInfo;
        // Aborted while the digest was made: the request has ended already, so no aborted report will come.
        if (info.result == DownloadResult.ForceAbort)
        {
            CancelDownload(true);
            return;
        }
        if (md5 == null)
        {
            DebugUtil.LogError("md5 of {0} could not be computed, retry download", info.tempPath);
            info.result = DownloadResult.Failed;
            CancelDownload(true);
            return;
        }
        if (!AssetUtils.SameMd5(md5, info.fileMd5))
        {
            AssetPaths.DeleteFile(info.tempPath);
            DebugUtil.Log("md5 error, retry download:" + info.tempPath + " =>" + md5 + " ## " + info.fileMd5);
            info.result = DownloadResult.Md5Error;
            info.currProgress = 0f;
            CancelDownload(true);
            return;
        }
        DebugUtil.Log("md5 check success, move temp to final :" + info.fileName);
        try
        {
            // One rename replaces the old file: until it happens the old file stays whole.
            File.Move(info.tempPath, info.savePath, overwrite: true);
        }
        catch (Exception e)
        {
            DebugUtil.LogError("Moving {0} into place failed: {1}", info.tempPath, e.Message);
            info.result = DownloadResult.Failed;
            CancelDownload(true);
            return;
        }
        m_done = true;
        info.result = DownloadResult.Success;
        DownloadManager.Instance.FinishDownloadTask(info);
        EventManager.Instance.Trigger<DownloadFileEvent>().Data(info.fileName, "finish", info.downloadedSize, string.Empty).Trigger();
        DownloadManager.SendEvent(EventType.DownloadFileSuccess, info.fileName, DownloadManager.Text(info.downloadedSize));
    }
}
