using Moxaro.Engine.Net;
using Moxaro.Engine.Storage;
using SDKEvents;
using ZorvikU3DSDK.Event;
using Moxaro.Engine.IO;
using EventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace ZorvikU3DSDK.Asset;

/// <summary>The fetch phase of one download attempt: a ranged GET appended to the partial file, an MD5 check, and one rename into place.</summary>
/// <remarks>
/// The body is written and hashed on the request's worker (<see cref="PartialFileSink"/>); the main thread sees only
/// progress and the end, where it checks the digest, moves the file and runs every callback, event and analytics record.
/// Every failure cancels with a retry, so the queue probes and resumes again. Once the attempt has reacted to a
/// failure, the aborted request's own late report is ignored: the job reacts to each failure exactly once.
/// </remarks>
public sealed class BreakPointDownloader : IDisposable
{
    private readonly DownloadInfo m_DownloadInfo;
    private HttpStreamRequest? m_HttpRequest;
    private PartialFileSink? m_sink;
    private bool m_done;
    private bool m_startLogged;

    /// <summary>A downloader for one attempt of the job.</summary>
    public BreakPointDownloader(DownloadInfo info) => m_DownloadInfo = info;

    /// <summary>Where the bytes are written; a test swaps it to make a write fail.</summary>
    public static IDownloadFileWriter Writer { get; set; } = new FileSystemWriter();

    /// <summary>The GET request of this attempt, once started.</summary>
    public HttpStreamRequest? Request => m_HttpRequest;

    /// <summary>Builds and sends the ranged GET of this attempt.</summary>
    public void StartDownload()
    {
        var info = m_DownloadInfo;
        var request = HttpStreamRequest.Get(info.url, OnReport);
        request.SetHeader("Range", "bytes=" + DownloadManager.Text(info.downloadedSize) + "-" + DownloadManager.Text(info.downloadSize));
        request.ConnectTimeout = TimeSpan.FromSeconds(5);
        request.Timeout = TimeSpan.FromSeconds(20);
        request.DisableCache = true;
        // Never more than the whole file, whatever the server sends: a longer body is cut and the attempt fails.
        request.MaxBodyBytes = Math.Max(0, info.downloadSize);
        m_sink = new PartialFileSink(info.tempPath, info.downloadedSize, info.downloadSize, info.fileMd5, Writer);
        request.BodySink = m_sink;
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
        var sink = m_sink!;
        if (response == null)
        {
            // Whatever reached the disk stays and is resumed from.
            info.downloadedSize = (int)Math.Min(int.MaxValue, sink.Length);
            switch (request.Exception)
            {
                case ReadLimitExceededException:
                case HttpBodySinkException { InnerException: ReadLimitExceededException }:
                    Overrun();
                    return;
                case HttpBodySinkException { InnerException: { } failure }:
                    WriteFailed(failure);
                    return;
            }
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
        if (response.StatusCode == 416 && File.Exists(info.tempPath))
        {
            AssetPaths.DeleteFile(info.tempPath);
            PartialFileSink.DeleteCheckpoint(info.tempPath);
        }
        info.result = DownloadResult.Failed;
        DownloadManager.SendEvent(EventType.DownloadFileFailure, info.fileName, DownloadManager.Text(info.downloadedSize), DownloadManager.Text(response.StatusCode));
        CancelDownload(true);
    }

    /// <summary>Takes the progress the worker made since the last report and completes the job at the end of the stream.</summary>
    public void ReadHttpStream(HttpStreamRequest request, HttpStreamResponse response)
    {
        var info = m_DownloadInfo;
        var sink = m_sink!;
        if (!m_startLogged && sink.StartedOver)
        {
            m_startLogged = true;
            DebugUtil.Log("{0} ignored the range; {1} started over", info.url, info.fileName);
        }
        // While the body runs, the worker's writes can trail the last report: progress counts what was received; the end counts what was written.
        var finished = response.IsStreamingFinished && request.State == HttpRequestState.Finished;
        var length = (int)Math.Min(int.MaxValue, finished ? sink.Length : Math.Max(sink.Length, sink.Received));
        if (length != info.downloadedSize)
        {
            info.downloadedSize = length;
            info.OnProgressChange();
        }
        info.currProgress = info.downloadSize > 0 ? (float)info.downloadedSize / info.downloadSize : 0f;
        if (!finished) return;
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
        var md5 = sink.Md5 ?? string.Empty;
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

    private void WriteFailed(Exception e)
    {
        var info = m_DownloadInfo;
        if (Utils.IsDiskFull(e))
        {
            // A partial file kept on a full disk would leave the player's next saves no room: it goes, the queue waits, and the retry starts over.
            try
            {
                AssetPaths.DeleteFile(info.tempPath);
            }
            catch (Exception removal) when (removal is IOException or UnauthorizedAccessException)
            {
                DebugUtil.LogError("The partial file {0} could not be removed: {1}", info.tempPath, removal.Message);
            }
            info.downloadedSize = 0;
            DownloadManager.Instance.HoldForFullDisk();
        }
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
        PartialFileSink.DeleteCheckpoint(info.tempPath);
        info.downloadedSize = 0;
        info.result = DownloadResult.Failed;
        DownloadManager.SendEvent(EventType.DownloadFileFailure, info.fileName, "0", "body longer than announced");
        CancelDownload(true);
    }
}
