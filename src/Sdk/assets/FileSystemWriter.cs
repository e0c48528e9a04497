using Moxaro.Engine.Storage;

namespace ZorvikU3DSDK.Asset;

/// <summary>The disk writer of downloads: unbuffered streams (the callers write large pieces), never through a planted link.</summary>
public sealed class FileSystemWriter : IDownloadFileWriter
{
    /// <inheritdoc />
    public Stream OpenPartial(string path) => AtomicFile.OpenPartial(path, 1);

    /// <inheritdoc />
    public Stream Create(string path) => AtomicFile.CreateNew(path, 1);
}
