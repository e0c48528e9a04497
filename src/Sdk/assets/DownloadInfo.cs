namespace ZorvikU3DSDK.Asset;

/// <summary>One download job: source, destination, expected MD5, limits, outcome and the callback that reports it.</summary>
public class DownloadInfo
{
    /// <summary>A job with the default limits: 20 s time-out, 3 retries, outcome unknown.</summary>
    public DownloadInfo(string url, string savePath, string md5, Action<DownloadInfo>? callback)
    {
        this.url = url;
        this.savePath = savePath;
        this.md5 = md5;
        this.callback = callback;
        fileName = Path.GetFileName(savePath);
        tempPath = savePath + ".temp";
    }

    /// <summary>The source address.</summary>
    public string url;

    /// <summary>Where the file ends up.</summary>
    public string savePath;

    /// <summary>The expected MD5 of the file.</summary>
    public string md5;

    /// <summary>The file name, taken from the save path.</summary>
    public string fileName;

    /// <summary>Where the file grows while it downloads.</summary>
    public string tempPath;

    /// <summary>Seconds before a transfer is given up.</summary>
    public int timeout = 20;

    /// <summary>Attempts after the first.</summary>
    public int retryCount = 3;

    /// <summary>How the job ended.</summary>
    public DownloadResult result = DownloadResult.Unknown;

    /// <summary>Called once, with the job, when it ends.</summary>
    public Action<DownloadInfo>? callback;
}
