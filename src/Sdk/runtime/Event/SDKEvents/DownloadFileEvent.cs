using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>A download reached a stage: finished, or failed to write.</summary>
public sealed class DownloadFileEvent : Subject<DownloadFileEvent>
{
    /// <summary>The file name.</summary>
    public string? name;

    /// <summary>"finish", "DiskFullException" or "IOException".</summary>
    public string? stage;

    /// <summary>The bytes downloaded.</summary>
    public int bytesDownloaded;

    /// <summary>Extra data, empty here.</summary>
    public string? data;

    /// <summary>Sets the event's data and returns the event.</summary>
    public DownloadFileEvent Data(string? name, string? stage, int bytesDownloaded, string? data)
    {
        this.name = name;
        this.stage = stage;
        this.bytesDownloaded = bytesDownloaded;
        this.data = data;
        return this;
    }
}
