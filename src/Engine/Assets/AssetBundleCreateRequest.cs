using Moxaro.Engine.Diagnostics;

namespace Moxaro.Engine.Assets;

/// <summary>A bundle file being opened over several frames: the file is read a slice a frame, then the bundle is built.</summary>
public sealed class AssetBundleCreateRequest : AsyncRequest
{
    // Large enough that an ordinary bundle opens in one or two frames, small enough to keep a frame short.
    private const int SliceBytes = 1 << 20;

    private readonly string _path;
    private FileStream? _stream;
    private byte[]? _bytes;
    private int _read;

    internal AssetBundleCreateRequest(string path) => _path = path;

    /// <summary>The path being opened.</summary>
    public string Path => _path;

    /// <summary>The opened bundle once done, or null when it could not be opened.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <inheritdoc />
    protected override void Step()
    {
        try
        {
            if (_stream == null)
            {
                _stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
                if (_stream.Length > Storage.FileLimits.Bundle) throw new IOException($"the file is too large ({_stream.Length} bytes, more than {Storage.FileLimits.Bundle})");
                _bytes = new byte[_stream.Length];
            }
            var want = Math.Min(SliceBytes, _bytes!.Length - _read);
            while (want > 0)
            {
                var n = _stream.Read(_bytes, _read, want);
                if (n <= 0) throw new IOException("the file ended early");
                _read += n;
                want -= n;
            }
            if (_read < _bytes.Length)
            {
                Report((float)_read / _bytes.Length);
                return;
            }
            Close();
            AssetBundle = AssetBundle.LoadFromMemory(_bytes, _path);
            _bytes = null;
            Finish();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Close();
            _bytes = null;
            EngineLog.Error($"Unable to open bundle '{_path}': {AssetBundle.Reason(e)}");
            Finish();
        }
    }

    private void Close()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
