using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Util;

namespace Moxaro.Sdk.Tests.Runtime;

/// <summary>A booted headless engine with a recorded log, a fresh data folder and no host settings, keys or MOXARO_ settings variables; all undone on dispose.</summary>
internal sealed class HostSettingsScope : IDisposable
{
    private readonly Dictionary<string, string?> _saved = new();

    public HostSettingsScope()
    {
        foreach (var name in SettingVariables()) Environment(name, null);
        Application.StartHeadless();
        EngineLog.Sink = Log;
        DataFolder = Path.Combine(DataPaths.DataFolder, "settings-" + Guid.NewGuid().ToString("N"));
        DataPaths.Override(DataFolder);
        Reset();
    }

    public RecordingLogSink Log { get; } = new();

    public string DataFolder { get; }

    public IEnumerable<string> Lines => Log.Lines.Select(l => l.Text);

    /// <summary>Sets (or with null removes) a variable for the rest of the scope.</summary>
    public void Environment(string name, string? value)
    {
        if (!_saved.ContainsKey(name)) _saved[name] = System.Environment.GetEnvironmentVariable(name);
        System.Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>Forgets every cached setting and key, as a new process would start.</summary>
    public static void Reset()
    {
        ConfigurationController.Reset();
        DebugConfigController.Reset();
        HostSettings.ResetReports();
        HostKeys.Set([], [], "");
        EncryptDecrypt.Reset();
    }

    /// <summary>A restart in the same data folder: a clean engine and no cached settings.</summary>
    public void Restart()
    {
        Application.StartHeadless();
        DataPaths.Override(DataFolder);
        Reset();
    }

    private static IEnumerable<string> SettingVariables() =>
        System.Environment.GetEnvironmentVariables().Keys.Cast<string>()
            .Where(k => k.StartsWith("MOXARO_", StringComparison.Ordinal) && k != "MOXARO_DATA_DIR" && k != "MOXARO_ARTIFACTS")
            .ToList();

    public void Dispose()
    {
        foreach (var (name, value) in _saved) System.Environment.SetEnvironmentVariable(name, value);
        EngineLog.Sink = null!;
        DataPaths.Override(null);
        Resources.Clear();
        Prefs.UseMemory();
        Reset();
    }
}
