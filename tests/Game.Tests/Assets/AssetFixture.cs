using Moxaro.Engine.Assets;
using Moxaro.Engine.Audio;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Assets;

/// <summary>A packaged folder and a data folder of fixture bundles in a temporary folder, a headless engine, a recording log and sound backend.</summary>
internal sealed class AssetFixture : IDisposable
{
    private readonly ILogSink _previousSink;

    public AssetFixture(Func<string>? platform = null)
    {
        Root = Directory.CreateTempSubdirectory("moxaro-game-assets-").FullName;
        Packaged = Directory.CreateDirectory(Path.Combine(Root, "packaged")).FullName;
        Data = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        Download = Directory.CreateDirectory(Path.Combine(Data, "Download")).FullName;
        DataPaths.Override(Data, Packaged);
        _previousSink = EngineLog.Sink;
        EngineLog.Sink = Log;
        EngineLog.Enabled = true;
        Logger.enabled = true;
        Prefs.UseMemory();
        AssetManager.ResetForTests(platform);
        Application.StartHeadless();
        AudioSystem.UseBackend(Sound);
    }

    public string Root { get; }

    public string Packaged { get; }

    public string Data { get; }

    public string Download { get; }

    public RecordingLogSink Log { get; } = new();

    public RecordingAudioBackend Sound { get; } = new();

    public IEnumerable<string> Errors => Log.Lines.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Text);

    /// <summary>Writes a bundle into the packaged folder (or the download folder).</summary>
    public AssetFixture Bundle(string name, Action<BundleWriter>? fill = null, bool downloaded = false)
    {
        var writer = new BundleWriter(name);
        fill?.Invoke(writer);
        writer.WriteTo(Path.Combine(downloaded ? Download : Packaged, writer.Name));
        return this;
    }

    /// <summary>A bundle holding one text object of its own name.</summary>
    public AssetFixture Text(string name, string text = "x", bool downloaded = false) => Bundle(name, w => w.AddText(name, text), downloaded);

    /// <summary>Writes the packaged manifest "Linux" from "name>dep,dep" entries.</summary>
    public AssetFixture Manifest(params string[] entries)
    {
        var map = entries.Select(e =>
        {
            var parts = e.Split('>');
            return new KeyValuePair<string, string[]>(parts[0], parts.Length > 1 ? parts[1].Split(',') : Array.Empty<string>());
        });
        BundleWriter.Manifest("Linux", new AssetBundleManifest(map)).WriteTo(Path.Combine(Packaged, "Linux"));
        return this;
    }

    /// <summary>Adds the loader to a node and initialises it (release mode, loader log on).</summary>
    public AssetManager Start()
    {
        var manager = new Node("Assets").AddComponent<AssetManager>();
        manager.Initialize(false, true);
        return manager;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Application.Step();
    }

    /// <summary>Steps until the condition holds; false when it never does within the budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 120)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Application.Step();
        }
        return condition();
    }

    public void Dispose()
    {
        AssetManager.ResetForTests();
        AudioSystem.Shutdown();
        Application.Reset();
        DataPaths.Override(null);
        Prefs.UseMemory();
        Logger.enabled = true;
        EngineLog.Sink = _previousSink;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}

/// <summary>Records the progress values one callback hears.</summary>
internal sealed class ProgressLog
{
    public List<float> Values { get; } = new();

    public Action<float> Callback => Values.Add;

    public int Finals => Values.Count(static v => v >= 1f);

    /// <summary>Values below 1, then exactly one 1, and nothing after it.</summary>
    public void AssertContract()
    {
        Assert.Equal(1, Finals);
        Assert.Equal(1f, Values[^1]);
        Assert.All(Values.Take(Values.Count - 1), v => Assert.InRange(v, 0f, 0.999f));
    }
}
