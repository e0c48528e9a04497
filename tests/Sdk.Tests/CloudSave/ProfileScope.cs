using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Util;

namespace Moxaro.Sdk.Tests.CloudSave;

/// <summary>A headless engine with an in-memory preference store, a fixed preference key, a fake clock and the real cloud services attached.</summary>
internal sealed class ProfileScope : IDisposable
{
    public static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    public static readonly byte[] IV = Enumerable.Range(100, 16).Select(i => (byte)i).ToArray();

    public ProfileScope(bool memory = true)
    {
        Application.StartHeadless();
        if (memory) Prefs.UseMemory();
        HostKeys.Set(Key, IV, "");
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        Moxaro.Engine.Loop.Clock.Provider = Clock;
        EngineLog.Enabled = true;
        EngineLog.Sink = Log;
        DebugUtil.LogEnable = true;
        Reset();
        HostSeams.ServerApi = new ServerApi();
    }

    public FakeTimeProvider Clock { get; }

    public RecordingLogSink Log { get; } = new();

    public IEnumerable<string> Lines => Log.Lines.Select(l => l.Text);

    public StorageManager Manager => StorageManager.Instance;

    /// <summary>Initialises the storage manager with a new common and game record, as the start-up does.</summary>
    public (StorageCommon Common, StorageMatch Match) Init()
    {
        var common = new StorageCommon();
        var match = new StorageMatch();
        Manager.Init([common, match]);
        return (common, match);
    }

    /// <summary>The deciphered text under a key, or null when absent.</summary>
    public static string? Read(string key) =>
        Prefs.HasKey(key) ? RijndaelManager.Instance.DecryptStringFromBytes(Convert.FromBase64String(Prefs.GetString(key))) : null;

    /// <summary>Stores a text enciphered, as an earlier run would have.</summary>
    public static void Write(string key, string text) => Utils.SaveToLocal(key, text);

    /// <summary>A process restart: a fresh engine and managers over the same preference store.</summary>
    public void Restart()
    {
        var store = Prefs.Store;
        Application.Reset();
        Application.StartHeadless();
        Reset();
        HostSeams.ServerApi = new ServerApi();
        _ = store;
    }

    private static void Reset()
    {
        StorageManager.onRebuild = null;
        BI.ResetForTests();
        EventManager.Reset();
        Storage.ResetForTests();
    }

    public void Dispose()
    {
        HostSeams.ServerApi = null;
        Reset();
        Application.Reset();
        Moxaro.Engine.Loop.Clock.Provider = null!;
        EngineLog.Sink = null!;
        Prefs.UseMemory();
        HostKeys.Set([], [], "");
    }
}
