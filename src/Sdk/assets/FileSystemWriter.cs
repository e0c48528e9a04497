namespace ZorvikU3DSDK.Asset;

/// <summary>The disk writer of downloads.</summary>
public sealed class FileSystemWriter : IDownloadFileWriter
{
    /// <inheritdoc />
    public void Append(string path, IReadOnlyList<byte[]> fragments)
    {
        using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        foreach (var fragment in fragments) file.Write(fragment);
    }

    /// <inheritdoc />
    public Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
}
