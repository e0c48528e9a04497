namespace ZorvikU3DSDK.Asset;

/// <summary>Where downloaded bytes reach the disk; a test swaps it to make a write fail.</summary>
public interface IDownloadFileWriter
{
    /// <summary>Appends the fragments, in order, to the file in one open-write-close.</summary>
    void Append(string path, IReadOnlyList<byte[]> fragments);

    /// <summary>Creates or truncates a file for writing.</summary>
    Stream Create(string path);
}
