using Moxaro.Engine.Storage;

namespace ZorvikU3DSDK.Asset;

/// <summary>The disk writer of downloads: partial files are appended to, never through a link planted at their name.</summary>
public sealed class FileSystemWriter : IDownloadFileWriter
{
    /// <inheritdoc />
    public void Append(string path, IReadOnlyList<byte[]> fragments)
    {
        using var file = AtomicFile.OpenPartial(path);
        foreach (var fragment in fragments) file.Write(fragment);
    }

    /// <inheritdoc />
    public Stream Create(string path) => AtomicFile.CreateNew(path);
}
