/*
 * Gives an asset test its own headless engine state and puts the global state back afterwards. The
 * constructor starts the loop, points the data paths at a temp folder with a fresh GUID, swaps the
 * log sink and the static clocks, and resets the bundle configuration; Dispose undoes this. A test
 * registers its assets or writes files first, then drives frames with Step or StepUntil. The
 * swapped state is static, so two scopes alive at once would overwrite each other.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Sdk.Tests.Host;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;

namespace Moxaro.Sdk.Tests.Assets;

/// <summary>A headless loop, fresh data and package folders, recorded analytics and host log, fake clocks for the caches; undone on dispose.</summary>
internal sealed class SdkAssetScope : IDisposable
{
    private readonly HostScope _host;
    private readonly ILogSink _sink;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "moxaro-sdk-assets-" + Guid.NewGuid().ToString("N"));

    public SdkAssetScope()
    {
        Application.StartHeadless();
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(PackagedFolder);
        DataPaths.Override(DataFolder, PackagedFolder);
        Prefs.UseMemory();
        _host = new HostScope();
        // Kept before the swap, so that Dispose can put back the sink that was active.
        _sink = EngineLog.Sink;
        EngineLog.Sink = Log;
        DebugUtil.LogEnable = true;
        // The lambdas read the property on each call, so raising Now ages the caches at once.
        ResourcesManager.Now = () => Now;
        VersionManager.Now = () => Now;
        AssetConfigController.ResetForTests();
    }

    public string DataFolder => Path.Combine(_root, "data");

    public string PackagedFolder => Path.Combine(_root, "Bundles");

    public string DownloadFolder => FilePathTools.persistentDataPath_Platform;

    public RecordingLogSink Log { get; } = new();

    public RecordingHost Host => _host.Host!;

    /// <summary>The fake seconds-since-start clock of the caches and cool-downs.</summary>
    public float Now { get; set; } = 1f;

    public bool Logged(string fragment) => Log.Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Registers the built-in version file.</summary>
    public static void BuiltInVersion(VersionInfo info) => Resources.RegisterAsset(VersionManager.BuiltInPath, info.ToJson());

    /// <summary>Registers the bundle configuration.</summary>
    public static void Config(AssetConfigController config) => Resources.RegisterAsset(AssetConfigController.AssetPath, config);

    public static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Application.Step();
    }

    /// <summary>
    /// Steps frames until the condition holds. It is checked before the first step, so one that
    /// already holds costs no frame, and the limit is real time, not the fake clock.
    /// </summary>
    public static void StepUntil(Func<bool> done, double seconds = 15)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The condition did not hold within " + seconds + " s.");
            Application.Step();
            // Gives background work, such as a loopback request, time between frames.
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        DownloadManager.Instance.ResetForTests();
        ResourcesManager.Now = static () => Time.RealtimeSinceStartup;
        VersionManager.Now = static () => Time.RealtimeSinceStartup;
        // The constructor does not touch this one; a test that fakes the app version replaces it,
        // so the default returns here.
        VersionManager.AppVersionCode = static () => ZorvikU3DSDK.ZorvikNativeBridge.AndroidVersionCode;
        EnterAssetCheck.Starter = AssetCheck.CheckStart;
        EngineLog.Sink = _sink;
        DebugUtil.LogEnable = false;
        _host.Dispose();
        Application.Reset();
        DataPaths.Override(null);
        Prefs.UseMemory();
        AssetConfigController.ResetForTests();
        // An IOException leaves the temp folder behind instead of failing the test.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
