namespace ZorvikU3DSDK.Asset;

/// <summary>Where downloaded bytes reach the disk; a test swaps it to make a write fail.</summary>
public interface IDownloadFileWriter
{
    /// <summary>Opens a partial file for reading its bytes and appending after them; created new when missing, never opened through a link.</summary>
    Stream OpenPartial(string path);

    /// <summary>Creates a file new and exclusive for writing; whatever stood at the path is removed first.</summary>
    Stream Create(string path);
}
