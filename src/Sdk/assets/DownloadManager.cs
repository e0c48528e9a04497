using System.Collections;
using System.Globalization;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using Moxaro.Engine.Storage;
using EventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace ZorvikU3DSDK.Asset;

/// <summary>The download queue: at most four jobs at once, each probed with HEAD, then fetched resumably and checked by MD5.</summary>
/// <remarks>
/// A job whose file name is running waits in the queue behind it rather than being dropped: every caller is owed
/// exactly one callback per job. Everything runs on the main thread; the HTTP reports arrive there too.
/// A failing server is not hammered: each retry of a job waits longer than the one before, and while attempts keep
/// failing the queue spaces out the starts of all jobs, so a server that fails everything sees a few requests a second.
/// </remarks>
public sealed class DownloadManager : Manager<DownloadManager>
{
    /// <summary>Most jobs running at once.</summary>
    public int maxDownloads = 4;

    /// <summary>Largest file size a probe may announce; a larger one fails the job before anything is fetched.</summary>
    public const int MaxFileBytes = 1024 * 1024 * 1024;

    /// <summary>Seconds the first retry of a job waits; each later one waits twice as long as the one before.</summary>
    public float retryDelay = 1f;

    /// <summary>Seconds between starts after one failed attempt; doubled with each further failure in a row, up to <see cref="maxStartInterval"/>.</summary>
    public float failedStartInterval = 0.1f;

    /// <summary>Longest spacing of starts while attempts keep failing, seconds.</summary>
    public float maxStartInterval = 2f;

    /// <summary>Seconds every start waits after a download found the disk full: the space its partial file gave back is the player's save's first.</summary>
    public float diskFullDelay = 60f;

    private float m_diskFullUntil;
    private readonly List<DownloadInfo> pendingDownloads = new();
    private int m_failuresInRow;
    private float m_nextStart;
    // The times of the latest starts, at most maxDownloads of them: while attempts keep failing, no more than one full round of
    // starts falls in any second, however the failures come back.
    private readonly Queue<float> m_recentStarts = new();
    private readonly Dictionary<string, DownloadingTask> m_DownloadingTasks = new(StringComparer.Ordinal);
    private bool isAborting;

    /// <summary>The number of running jobs, always the size of the running table.</summary>
    public int downloadThreads => m_DownloadingTasks.Count;

    /// <summary>Jobs waiting to start, in order.</summary>
    public IReadOnlyList<DownloadInfo> PendingDownloads => pendingDownloads;

    /// <summary>The running task of a file name, or null.</summary>
    public DownloadingTask? GetTask(string fileName) => m_DownloadingTasks.GetValueOrDefault(fileName);

    /// <summary>Appends the job to the pending queue and returns it.</summary>
    public DownloadInfo Download(DownloadInfo info)
    {
        pendingDownloads.Add(info);
        return info;
    }

    /// <summary>Queues a bundle of the version files under its name (backslashes as "/").</summary>
    public DownloadInfo DownloadInSeconds(string filename, string md5, Action<DownloadInfo>? onComplete) =>
        Download(new DownloadInfo(FilePathTools.NormalizePath(filename ?? string.Empty), md5, onComplete));

    /// <summary>Queues a resource-type job.</summary>
    public DownloadInfo DownloadInSeconds(string directoryName, string fileNameWithMd5, ActivityResType resType, Action<DownloadInfo>? onComplete) =>
        Download(new DownloadInfo(directoryName, FilePathTools.NormalizePath(fileNameWithMd5 ?? string.Empty), resType, onComplete));

    /// <summary>Queues a directory job.</summary>
    public DownloadInfo DownloadInSeconds(string directoryName, string filename, string md5, Action<DownloadInfo>? onComplete, Action<int, int>? onProgressChange) =>
        Download(new DownloadInfo(directoryName, FilePathTools.NormalizePath(filename ?? string.Empty), md5, onComplete, onProgressChange));

    /// <summary>Sets the number of jobs that may run at once.</summary>
    public void SetMaxDownloadsCount(int count)
    {
        maxDownloads = count;
        DebugUtil.Log("Set Max Downloads Count:{0}", count);
    }

    /// <summary>The per-frame service: starts as many waiting jobs as there are free slots, skipping those whose name is running.</summary>
    protected override void Update()
    {
        if (pendingDownloads.Count == 0) return;
        var now = Time.RealtimeSinceStartup;
        if (now < m_diskFullUntil) return;
        var free = maxDownloads - m_DownloadingTasks.Count;
        for (var i = 0; free > 0 && i < pendingDownloads.Count;)
        {
            if (m_failuresInRow > 0 && (now < m_nextStart || RoundStartedWithinASecond(now))) return;
            var info = pendingDownloads[i];
            if (m_DownloadingTasks.ContainsKey(info.fileName) || now < info.notBefore)
            {
                i++;
                continue;
            }
            pendingDownloads.RemoveAt(i);
            free--;
            if (m_failuresInRow > 0) m_nextStart = now + StartInterval();
            m_recentStarts.Enqueue(now);
            while (m_recentStarts.Count > Math.Max(1, maxDownloads)) m_recentStarts.Dequeue();
            StartTask(info);
        }
    }

    private bool RoundStartedWithinASecond(float now) => m_recentStarts.Count >= Math.Max(1, maxDownloads) && now - m_recentStarts.Peek() < 1f;

    // The spacing of starts after the given number of failed attempts in a row.
    private float StartInterval() => Math.Min(maxStartInterval, failedStartInterval * MathF.Pow(2f, Math.Min(m_failuresInRow - 1, 16)));

    private void StartTask(DownloadInfo info)
    {
        var task = new DownloadingTask(info);
        m_DownloadingTasks[info.fileName] = task;
        if (info.refusal != null)
        {
            DebugUtil.LogError("Refused download '{0}': {1}; nothing is written.", info.fileName, info.refusal);
            info.result = DownloadResult.Failed;
            info.retry = 0;
            FinishDownloadTask(info);
            return;
        }
        try
        {
            FilePathTools.CreateFolderByFilePath(info.tempPath);
            // Never through a link planted at the partial file's name: it is removed and the file started new.
            using var partial = AtomicFile.OpenPartial(info.tempPath, 1);
            info.downloadedSize = (int)Math.Min(partial.Length, int.MaxValue);
        }
        catch (Exception e)
        {
            DebugUtil.LogError("An error occured during download '{0}' due to {1}", info.fileName, e.Message);
            info.result = DownloadResult.Failed;
            RetryDownload(info);
            return;
        }
        Probe(task);
    }

    private void Probe(DownloadingTask task)
    {
        var info = task.DownloadInfo;
        DebugUtil.Log("Start Download:{0}", info.fileName);
        var head = HttpStreamRequest.Head(info.url, (request, response) => OnProbeReport(task, request, response));
        task.HeadRequest = head;
        SendEvent(EventType.HeadFileStart, info.fileName, "0", Text(info.retry));
        head.Send();
    }

    private void OnProbeReport(DownloadingTask task, HttpStreamRequest request, HttpStreamResponse? response)
    {
        var info = task.DownloadInfo;
        var args = new[] { info.fileName, "0", Text(info.retry) };
        switch (request.State)
        {
            case HttpRequestState.Finished when response != null && response.StatusCode is >= 200 and <= 399:
                break;
            case HttpRequestState.Aborted:
                SendEvent(EventType.HeadFileAbort, args);
                break;
            case HttpRequestState.ConnectionTimedOut:
            case HttpRequestState.TimedOut:
                SendEvent(EventType.HeadFileTimeout, args);
                break;
            default:
                SendEvent(EventType.HeadFileFailure, args);
                break;
        }
        // A report for a request that is no longer this job's (after an abort, or a new job under the name) is stale.
        if (!m_DownloadingTasks.TryGetValue(info.fileName, out var current) || current != task || task.HeadRequest != request)
        {
            DebugUtil.Log("Cancelled Task :{0}", info.fileName);
            return;
        }
        task.HeadRequest = null;
        if (response is { StatusCode: 200 or 206 })
        {
            try
            {
                var length = response.GetFirstHeaderValue("Content-Length") ?? throw new InvalidDataException("no Content-Length");
                info.downloadSize = int.Parse(length, NumberStyles.None, CultureInfo.InvariantCulture);
                if (info.downloadSize > MaxFileBytes) throw new InvalidDataException("announced size " + length + " is above " + Text(MaxFileBytes));
                DebugUtil.Log("Will download {0} bytes for  '{1}'", info.downloadSize, info.fileName);
                SendEvent(EventType.HeadFileSuccess, info.fileName, Text(info.downloadSize), Text(info.retry));
                var downloader = new BreakPointDownloader(info);
                task.Downloader = downloader;
                downloader.StartDownload();
                return;
            }
            catch (Exception e)
            {
                DebugUtil.LogError("An error occured during download '{0}' due to {1}", info.fileName, e.Message);
                info.result = DownloadResult.Failed;
            }
        }
        else if (response != null)
        {
            DebugUtil.Log("statecode = {0}.Response is not ok! for: {1}", response.StatusCode, info.url);
            info.result = DownloadResult.Failed;
        }
        else
        {
            DebugUtil.LogError("Download failed due to network for :{0}", info.fileName);
            info.result = DownloadResult.ServerUnreachable;
        }
        RetryDownload(info);
    }

    /// <summary>Re-queues a failed job with one retry fewer, or finishes it when none is left.</summary>
    public void RetryDownload(DownloadInfo info)
    {
        // An abort is no failure of the server's; every other retry is.
        var aborted = info.isFinished || info.result == DownloadResult.ForceAbort;
        if (!aborted)
        {
            // Spaced from the latest failure by the failures so far: jobs that fail together (the first starts run side by side) push
            // the next start out by all of them, not by the first alone.
            m_failuresInRow++;
            m_nextStart = Math.Max(m_nextStart, Time.RealtimeSinceStartup + StartInterval());
        }
        if (info.retry <= 0)
        {
            FinishDownloadTask(info);
            return;
        }
        // The wait doubles with each retry the job has used: 1, 2, 4 seconds for the three retries of a new job.
        var used = Math.Min(info.retriesUsed++, 8);
        info.retry--;
        info.notBefore = Time.RealtimeSinceStartup + retryDelay * (1 << used);
        pendingDownloads.Add(info);
        Remove(info);
    }

    /// <summary>Holds every start for <see cref="diskFullDelay"/> seconds from now; a retry queued meanwhile starts once the wait is over.</summary>
    internal void HoldForFullDisk()
    {
        var until = Time.RealtimeSinceStartup + diskFullDelay;
        if (until > m_diskFullUntil) m_diskFullUntil = until;
    }

    /// <summary>Marks the job finished, calls its callback while it is still registered, then removes it.</summary>
    public void FinishDownloadTask(DownloadInfo info)
    {
        if (info.result == DownloadResult.Success) m_failuresInRow = 0;
        info.isFinished = true;
        info.onComplete?.Invoke(info);
        Remove(info);
    }

    /// <summary>True when the downloader is the running one of its job; a late report of an older attempt is not.</summary>
    internal bool IsCurrent(BreakPointDownloader downloader, DownloadInfo info) =>
        m_DownloadingTasks.TryGetValue(info.fileName, out var task) && task.DownloadInfo == info && task.Downloader == downloader;

    /// <summary>Aborts the running job of that name, if any.</summary>
    public void AbortDownloadTask(string fileName)
    {
        if (!m_DownloadingTasks.TryGetValue(fileName, out var task)) return;
        Abort(task);
    }

    private void Abort(DownloadingTask task)
    {
        var info = task.DownloadInfo;
        var args = new[] { info.fileName, "0", Text(info.retry) };
        if (task.HeadRequest != null)
        {
            SendEvent(EventType.HeadFileAbort, args);
            task.HeadRequest.Abort();
        }
        if (task.Downloader != null)
        {
            SendEvent(EventType.HeadFileAbort, args);
            task.Downloader.CancelDownload(false);
        }
        info.isFinished = true;
        info.retry = 0;
    }

    /// <summary>Ends every pending and probing job with <see cref="DownloadResult.ForceAbort"/> and aborts every fetch, which reports the same one frame later.</summary>
    public void AbortAllDownloadTask()
    {
        if (isAborting) return;
        isAborting = true;
        try
        {
            var pending = pendingDownloads.ToArray();
            pendingDownloads.Clear();
            var running = m_DownloadingTasks.Values.ToArray();
            m_DownloadingTasks.Clear();
            var ended = new List<DownloadInfo>();
            foreach (var task in running)
            {
                var fetching = task.Downloader != null;
                Abort(task);
                if (fetching)
                {
                    // The fetch finishes itself on the aborted request's report; it needs its entry back for that.
                    m_DownloadingTasks[task.DownloadInfo.fileName] = task;
                }
                else ended.Add(task.DownloadInfo);
            }
            ended.AddRange(pending);
            foreach (var info in ended)
            {
                info.result = DownloadResult.ForceAbort;
                info.retry = 0;
                info.isFinished = true;
                info.onComplete?.Invoke(info);
            }
            pendingDownloads.Clear();
        }
        finally
        {
            isAborting = false;
        }
    }

    /// <summary>Starts a routine that aborts every job at once and ends a frame later.</summary>
    public void StopAllDownloadTask() => StartRoutine(StopAll());

    private IEnumerator StopAll()
    {
        AbortAllDownloadTask();
        yield return null;
    }

    /// <summary>Copies "{source}/{name}.ab" to "{destination}/{name}.ab" for each name, all in flight together; onError for each failure, onComplete once after all.</summary>
    public void CopyBundleToDownloadFolder(string sourceFolderName, string desFolderName, IReadOnlyList<string> fileNames, Action? onComplete, Action<Exception>? onError, bool clearDir)
    {
        DebugUtil.Log("desFolderName--------->" + desFolderName);
        if (clearDir && Directory.Exists(desFolderName))
        {
            DebugUtil.Log("desFolderName--------存在->" + desFolderName);
            AssetUtils.Empty(desFolderName);
        }
        if (fileNames.Count == 0)
        {
            onComplete?.Invoke();
            return;
        }
        var done = 0;
        foreach (var name in fileNames)
        {
            var source = sourceFolderName + "/" + name + ".ab";
            DebugUtil.Log("开始拷贝：" + source);
            StartRoutine(CopyOne(source, desFolderName, name, onError, () =>
            {
                if (++done == fileNames.Count) onComplete?.Invoke();
            }));
        }
    }

    private static IEnumerator CopyOne(string source, string desFolderName, string name, Action<Exception>? onError, Action counted)
    {
        using var reader = BufferedRequest.Get(source);
        while (!reader.IsDone) yield return null;
        if (reader.Error != null)
        {
            DebugUtil.LogError(source + " copy error:" + reader.Error);
            onError?.Invoke(new IOException(reader.Error));
        }
        else if (!AssetPaths.TryJoin(desFolderName, name + ".ab", out var target))
        {
            onError?.Invoke(new IOException("refused bundle name " + name));
        }
        else
        {
            try
            {
                FilePathTools.CreateFolderByFilePath(target);
                if (File.Exists(target)) AssetPaths.DeleteFile(target);
                using var file = BreakPointDownloader.Writer.Create(target);
                file.Write(reader.Bytes);
            }
            catch (Exception e)
            {
                onError?.Invoke(e);
            }
        }
        counted();
    }

    /// <summary>The entries whose file in the download folder is missing or does not match the expected MD5.</summary>
    public Dictionary<string, string> FiterUpdateFiles(IReadOnlyDictionary<string, string> srcDict)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, md5) in srcDict)
        {
            var local = AssetPaths.TryJoin(FilePathTools.persistentDataPath_Platform, name, out var path) ? AssetUtils.BuildFileMd5(path) : null;
            if (!AssetUtils.SameMd5(local, md5)) result[name] = md5;
        }
        return result;
    }

    /// <summary>Empties the queue and the running table without callbacks; for tests.</summary>
    internal void ResetForTests()
    {
        foreach (var task in m_DownloadingTasks.Values)
        {
            task.HeadRequest?.Dispose();
            task.Downloader?.Dispose();
        }
        pendingDownloads.Clear();
        m_DownloadingTasks.Clear();
        maxDownloads = 4;
        m_failuresInRow = 0;
        m_recentStarts.Clear();
        m_nextStart = 0;
        m_diskFullUntil = 0;
    }

    private void Remove(DownloadInfo info)
    {
        if (m_DownloadingTasks.TryGetValue(info.fileName, out var task) && task.DownloadInfo == info) m_DownloadingTasks.Remove(info.fileName);
    }

    internal static void SendEvent(EventType type, params string[] args) => CloudServices.Current?.SendCommonGameEvent(type, args);

    internal static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
