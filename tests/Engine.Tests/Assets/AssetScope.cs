using Moxaro.Engine.Assets;
using Moxaro.Engine.Audio;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;

namespace Moxaro.Engine.Tests.Assets;

/// <summary>A headless engine, a temporary folder for bundle files and a recording log; everything is undone on dispose.</summary>
internal sealed class AssetScope : IDisposable
{
    private readonly ILogSink _previousSink;

    public AssetScope()
    {
        _previousSink = EngineLog.Sink;
        EngineLog.Sink = Log;
        EngineLog.Enabled = true;
        Folder = Directory.CreateTempSubdirectory("moxaro-assets-").FullName;
        AssetTypes.Register(typeof(AssetScope).Assembly);
        Application.StartHeadless();
        AudioSystem.UseBackend(Sound);
    }

    public string Folder { get; }

    public RecordingLogSink Log { get; } = new();

    public RecordingAudioBackend Sound { get; } = new();

    public IEnumerable<string> Errors => Log.Lines.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Text);

    public string Write(BundleWriter bundle, string? fileName = null)
    {
        var path = Path.Combine(Folder, fileName ?? bundle.Name);
        bundle.WriteTo(path);
        return path;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Application.Step();
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        AudioSystem.Shutdown();
        Application.Reset();
        EngineLog.Sink = _previousSink;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>A short mono clip of the given length at 44.1 kHz.</summary>
    public static byte[] Wav(float seconds, short level = 1000)
    {
        var samples = new short[(int)(seconds * 44100)];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(i % 100 < 50 ? level : -level);
        return WavFile.Write(samples, 1, 44100);
    }

    /// <summary>The smallest valid PNG header for a width and height (the pixels are never decoded here).</summary>
    public static byte[] Png(int width, int height)
    {
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        png[11] = 13;
        "IHDR"u8.CopyTo(png.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }
}
