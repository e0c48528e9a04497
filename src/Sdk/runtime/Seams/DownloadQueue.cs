namespace ZorvikU3DSDK.Seams;

/// <summary>Holds the download queue once the asset services attach; null until then, and the game's own downloader serves.</summary>
public static class DownloadQueue
{
    /// <summary>The attached queue, or null.</summary>
    public static IDownloadQueue? Current { get; set; }
}
