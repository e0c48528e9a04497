namespace ZorvikU3DSDK.Asset;

/// <summary>One download job: source, destination, expected MD5, progress, outcome and the callback that reports it.</summary>
/// <remarks>Shared by reference between the caller, the queue and the downloader; the caller may read it after completion.</remarks>
public class DownloadInfo
{
    /// <summary>Key of the job in the running table; the name in events, analytics and logs.</summary>
    public string fileName = string.Empty;

    /// <summary>Expected MD5 of the whole file, hexadecimal; compared trimmed and without regard to case.</summary>
    public string fileMd5 = string.Empty;

    /// <summary>Absolute address of the file.</summary>
    public string url = string.Empty;

    /// <summary>Final path of the file.</summary>
    public string savePath = string.Empty;

    /// <summary>Path of the partial file: the save path with ".temp" appended.</summary>
    public string tempPath = string.Empty;

    /// <summary>Seconds; carried, the downloader uses fixed time-outs of its own.</summary>
    public float timeout = 20f;

    /// <summary>Size of the whole file as the probe reported it; 0 until then.</summary>
    public int downloadSize;

    /// <summary>Bytes present in the partial file.</summary>
    public int downloadedSize;

    /// <summary>Called once when the job finishes, successfully or not.</summary>
    public Action<DownloadInfo>? onComplete;

    /// <summary>Called with (downloaded, total) after each batch of received bytes is written.</summary>
    public Action<int, int>? onProgressChange;

    /// <summary>Retries left.</summary>
    public int retry = 3;

    // Retries this job has had so far; each one's wait doubles the last.
    internal int retriesUsed;

    /// <summary>Downloaded share, 0 to 1.</summary>
    public float currProgress;

    /// <summary>Set when the job has finished or was aborted.</summary>
    public bool isFinished;

    /// <summary>How the job ended; <see cref="DownloadResult.Unknown"/> until then.</summary>
    public DownloadResult result = DownloadResult.Unknown;

    // Set when the name or path the job was made from failed the path check: the job ends Failed without writing.
    internal string? refusal;

    // Seconds of real time since start-up before which a retried job does not start again.
    internal float notBefore;

    /// <summary>A job for an address and a save path; the file name is the save path's last segment.</summary>
    public DownloadInfo(string url, string savePath, string md5, Action<DownloadInfo>? onComplete)
    {
        this.url = url ?? string.Empty;
        this.savePath = savePath ?? string.Empty;
        fileMd5 = md5 ?? string.Empty;
        this.onComplete = onComplete;
        fileName = LastSegment(this.savePath);
        tempPath = this.savePath + ".temp";
        if (!AssetPaths.IsInDataFolder(this.savePath)) refusal = "the save path is outside the data folder";
    }

    /// <summary>A job for a bundle of the version files, saved in the download folder under its name.</summary>
    public DownloadInfo(string filename, string md5, Action<DownloadInfo>? onComplete)
    {
        fileName = filename ?? string.Empty;
        fileMd5 = md5 ?? string.Empty;
        this.onComplete = onComplete;
        if (!SetPaths()) return;
        url = VersionManager.DownloadUrlOf(fileName);
    }

    /// <summary>A job for download base / directory / file name, saved in the download folder under the file name.</summary>
    public DownloadInfo(string directoryName, string filename, string md5, Action<DownloadInfo>? onComplete, Action<int, int>? onProgressChange)
    {
        fileName = filename ?? string.Empty;
        fileMd5 = md5 ?? string.Empty;
        this.onComplete = onComplete;
        this.onProgressChange = onProgressChange;
        if (!SetPaths()) return;
        url = FilePathTools.AssetBundleDownloadPath + "/" + directoryName + "/" + fileName;
    }

    /// <summary>A job for a name of parts joined by '_' ending in its MD5 and ".ab", served from the folder of its resource type.</summary>
    public DownloadInfo(string directoryName, string fileNameWithMd5, ActivityResType resType, Action<DownloadInfo>? onComplete)
    {
        this.onComplete = onComplete;
        var name = fileNameWithMd5 ?? string.Empty;
        var parts = (name.Length >= 3 ? name[..^3] : name).Split('_');
        fileName = parts.Length > 2 ? string.Join("/", parts[..^2]) + ".ab" : string.Empty;
        fileMd5 = parts.Length > 0 ? parts[^1] : string.Empty;
        if (!SetPaths()) return;
        switch (resType)
        {
            case ActivityResType.Bundle:
                url = FilePathTools.AssetBundleDownloadPath + "/bundles/" + directoryName + "/" + name;
                break;
            case ActivityResType.Activity:
                url = FilePathTools.AssetBundleDownloadPath + "/activities/" + directoryName + "/" + name;
                break;
            default:
                DebugUtil.LogError("DownloadInfo Error:" + resType);
                break;
        }
    }

    /// <summary>Calls <see cref="onProgressChange"/> with (downloaded, total) when set.</summary>
    public void OnProgressChange() => onProgressChange?.Invoke(downloadedSize, downloadSize);

    private bool SetPaths()
    {
        if (!AssetPaths.TryJoin(FilePathTools.persistentDataPath_Platform, fileName, out var path))
        {
            refusal = "the file name is not a plain relative name";
            return false;
        }
        savePath = path;
        tempPath = path + ".temp";
        return true;
    }

    private static string LastSegment(string path)
    {
        var at = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        return at < 0 ? path : path[(at + 1)..];
    }
}
