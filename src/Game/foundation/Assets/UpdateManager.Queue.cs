using Moxaro.Engine.Storage;
namespace Moxaro.Game.Foundation;

public sealed partial class UpdateManager
{
    private static readonly List<DownloadTask> m_downloading = new();
    private static int m_maxQueue = 10;

    /// <summary>Most unfinished own downloads advanced in one frame.</summary>
    public static int maxQueue
    {
        get => m_maxQueue;
        set => m_maxQueue = Math.Max(1, value);
    }

    /// <summary>Own downloads not yet finished, in request order.</summary>
    public static int downloadCount => m_downloading.Count;

    /// <summary>Advances the own download queue once a frame, newest first, and hands each finished task's result to its requesters.</summary>
    public static void OnUpdate(float deltaTime)
    {
        var advanced = 0;
        for (var i = m_downloading.Count - 1; i >= 0 && advanced < m_maxQueue; i--)
        {
            // A callback below may queue more tasks at the end of the list; the indices still to visit do not move.
            if (i >= m_downloading.Count) continue;
            var task = m_downloading[i];
            advanced++;
            if (task.Update(deltaTime) < 1f) continue;
            m_downloading.RemoveAt(i);
            var callbacks = task.onComplete;
            var result = task.result;
            task.Destroy();
            callbacks?.Invoke(result);
        }
    }

    /// <summary>Own download of one file: joins a queued task of the same URL (both callbacks get its one result) or queues a new one.</summary>
    public static void Download(string url, string localPath, Action<bool>? onComplete = null, float timeout = 10f, long maxBytes = FileLimits.Bundle) =>
        Enqueue(url, localPath, null, onComplete, timeout, maxBytes);

    /// <summary>Download of one bundle file: through the host's downloader when attached, else the own one; either way the file must match <paramref name="md5"/>.</summary>
    public static void Download(string url, string md5, string localPath, Action<bool>? onComplete = null, float timeout = 10f)
    {
        var host = UpdateProxy.onRequestDownload;
        if (host == null)
        {
            Enqueue(url, localPath, md5, onComplete, timeout);
            return;
        }
        var answered = 0;
        host(url, md5, localPath, ok =>
        {
            if (Interlocked.Exchange(ref answered, 1) != 0)
            {
                Logger.Warning("Update: Host download of " + url + " answered more than once; later answers ignored.");
                return;
            }
            // The host may answer from its own thread; the file's digest is made on a worker (a large bundle would
            // stall a frame), the bookkeeping and the callbacks run on the main thread.
            void Answer(bool matches) => MainThread.Run(() =>
            {
                if (ok && !matches) DeleteMismatchedHostFile(localPath, md5);
                var success = ok && matches;
                OnDownload(success, url, localPath, md5);
                onComplete?.Invoke(success);
            });
            if (!ok) Answer(false);
            else Task.Run(() => HostFileMatches(localPath, md5)).ContinueWith(t => Answer(t.IsCompletedSuccessfully && t.Result), TaskScheduler.Default);
        });
    }

    /// <summary>One bundle download per entry of a name-to-MD5 map; <paramref name="onComplete"/> gets (progress, current, total, downloaded) after each, ending with a progress of exactly 1.</summary>
    public static void Download(IReadOnlyDictionary<string, string>? assets, Action<float, int, int, int>? onComplete = null)
    {
        var entries = assets?.ToArray() ?? Array.Empty<KeyValuePair<string, string>>();
        var counter = NewCounter(entries.Length, onComplete);
        if (counter == null) return;
        foreach (var (name, md5) in entries) DownloadAsset(name, md5, counter, settings.downloadTimeout);
    }

    /// <summary>One own bundle download per name, without hashes; reports as the map form does.</summary>
    public static void Download(IReadOnlyList<string>? assets, Action<float, int, int, int>? onComplete = null)
    {
        var names = assets?.ToArray() ?? Array.Empty<string>();
        var counter = NewCounter(names.Length, onComplete);
        if (counter == null) return;
        foreach (var name in names) DownloadAsset(name, counter, settings.downloadTimeout);
    }

    /// <summary>Own download of base + name to the download folder; a name that is blank or not a plain file name answers false at once.</summary>
    public static void DownloadAsset(string? name, Action<bool>? onComplete = null, float timeout = 10f)
    {
        if (!CheckAssetName(name, onComplete)) return;
        Download(RemoteUrl(name!), AssetManager.downloadPath + name, onComplete, timeout);
    }

    /// <summary>Download of base + name to the download folder, checked against <paramref name="md5"/>; a name that is blank or not a plain file name answers false at once.</summary>
    public static void DownloadAsset(string? name, string md5, Action<bool>? onComplete = null, float timeout = 10f)
    {
        if (!CheckAssetName(name, onComplete)) return;
        Download(RemoteUrl(name!), md5, AssetManager.downloadPath + name, onComplete, timeout);
    }

    // A name is one path segment on the server: "?", "#" and "%" in it are the name's own characters.
    private static string RemoteUrl(string name) => m_serverUrl + Uri.EscapeDataString(name);

    /// <summary>True when the own queue holds a task for base + remote path.</summary>
    public static bool IsDownloading(string? remotePath)
    {
        if (string.IsNullOrEmpty(remotePath)) return false;
        var url = m_serverUrl + remotePath;
        foreach (var task in m_downloading)
        {
            if (task.url == url) return true;
        }
        return false;
    }

    private static void Enqueue(string url, string localPath, string? md5, Action<bool>? onComplete, float timeout, long maxBytes = FileLimits.Bundle)
    {
        foreach (var queued in m_downloading)
        {
            if (queued.url != url) continue;
            queued.onComplete += onComplete;
            return;
        }
        m_downloading.Add(DownloadTask.Create(url, localPath, onComplete, timeout, md5, maxBytes));
    }

    private static bool CheckAssetName(string? name, Action<bool>? onComplete)
    {
        if (IsPlainName(name)) return true;
        if (!string.IsNullOrWhiteSpace(name)) LogWarning("Refused bundle name [" + name + "].");
        onComplete?.Invoke(false);
        return false;
    }

    private static Action<bool>? NewCounter(int total, Action<float, int, int, int>? onComplete)
    {
        if (total == 0)
        {
            onComplete?.Invoke(1f, 0, 0, 0);
            return null;
        }
        var current = 0;
        var downloaded = 0;
        return ok =>
        {
            current++;
            if (ok) downloaded++;
            onComplete?.Invoke(current >= total ? 1f : (float)current / total, current, total, downloaded);
        };
    }

    private static bool HostFileMatches(string localPath, string md5)
    {
        var hash = File.Exists(localPath) ? HashListFile.GetFileHash(localPath) : string.Empty;
        return string.Equals(hash, md5, StringComparison.OrdinalIgnoreCase);
    }

    // The file the host delivered does not match its hash: it is deleted, so no later load takes it.
    private static void DeleteMismatchedHostFile(string localPath, string md5)
    {
        LogError("Host download [" + localPath + "] does not match its hash " + md5 + ", deleting it...");
        try
        {
            if (File.Exists(localPath)) File.Delete(localPath);
        }
        catch (Exception e)
        {
            Logger.Exception(e);
        }
    }
}
