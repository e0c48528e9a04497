using Moxaro.Engine.Audio;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Foundation;

/// <summary>Boots a headless engine with a fresh in-memory preference store and a recording log; undoes it all on dispose.</summary>
public sealed class GameTestScope : IDisposable
{
    private readonly ILogSink _oldSink;

    public GameTestScope(float fixedDelta = 1f / 60f)
    {
        GameStatics.ResetAll();
        _oldSink = EngineLog.Sink;
        Log = new RecordingLogSink();
        EngineLog.Sink = Log;
        EngineLog.Enabled = true;
        Prefs.UseMemory();
        Root.ResetStatics();
        DelayEvents.ResetForTests();
        // The game writes below its data folder (downloads, lists); a test must never touch the user's own.
        DataFolder = Path.Combine(Path.GetTempPath(), "moxaro-test-data-" + Guid.NewGuid().ToString("N"));
        DataPaths.Override(DataFolder);
        AssetManager.ResetForTests();
        Audios.ResetForTests();
        Backend = Application.StartHeadless(fixedDelta);
    }

    /// <summary>The temporary data folder of this test; created only by what writes into it.</summary>
    public string DataFolder { get; }

    public HeadlessBackend Backend { get; }

    public RecordingLogSink Log { get; }

    /// <summary>Starts the game the way the App does and returns the root.</summary>
    public Root Boot(int extraBits = 0)
    {
        Launcher.externalBits = extraBits;
        RootTemplate.Register();
        RootTemplate.CreateFirstScene();
        Launcher.externalBits = 0;
        return Root.instance ?? throw new InvalidOperationException("Root did not start.");
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Application.Step();
    }

    public void Dispose()
    {
        DelayEvents.ResetForTests();
        AssetManager.ResetForTests();
        Audios.ResetForTests();
        AudioSystem.Shutdown();
        Application.Reset();
        DataPaths.Override(null);
        try
        {
            if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
        Root.ResetStatics();
        Logger.enabled = true;
        EngineLog.Enabled = true;
        EngineLog.Sink = _oldSink;
        Prefs.UseMemory();
    }
}
