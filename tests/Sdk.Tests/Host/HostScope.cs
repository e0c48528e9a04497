/*
 * Isolates the host's static state for one test. The constructor resets the statics, installs the
 * remote configuration and analytics fakes, and then, unless told otherwise, puts one
 * RecordingHost behind all three seams. Dispose runs the same reset and restores the cultures.
 * Because the state is static, two scopes must not overlap: opening the second would wipe the
 * seams of the first.
 */
using System.Globalization;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Outside;
using Nubrix;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Quality;

namespace Moxaro.Sdk.Tests.Host;

/// <summary>Fresh host statics, with every seam a recording fake (or all empty), a scripted remote configuration and analytics; undone on dispose.</summary>
internal sealed class HostScope : IDisposable
{
    /// <summary>
    /// The four cultures are captured by initialisers, before the constructor body runs, so they
    /// hold what was in force before the test.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;
    private readonly CultureInfo? _defaultCulture = CultureInfo.DefaultThreadCurrentCulture;
    private readonly CultureInfo? _defaultUiCulture = CultureInfo.DefaultThreadCurrentUICulture;

    public HostScope(bool seams = true)
    {
        ResetHost();
        Remote = new RecordingRemoteConfig();
        Analytics = new RecordingAnalyticsEvents();
        // These go in after ResetHost, which resets OutsideServices, and they are present even
        // when the seams stay empty.
        OutsideServices.RemoteConfig = Remote;
        OutsideServices.Analytics = Analytics;
        if (!seams) return;
        Host = new RecordingHost();
        // One object serves all three seams, so its call list shows the order of calls across
        // them.
        HostSeams.ServerApi = Host;
        HostSeams.Assets = Host;
        HostSeams.Plugins = Host;
    }

    /// <summary>The fake behind every seam; null when the seams are empty.</summary>
    public RecordingHost? Host { get; }

    public RecordingRemoteConfig Remote { get; }

    public RecordingAnalyticsEvents Analytics { get; }

    /// <summary>
    /// Runs at both ends of a scope, so a static that a test can change needs its reset here to
    /// keep it from reaching the next test.
    /// </summary>
    public static void ResetHost()
    {
        HostSeams.ServerApi = null;
        HostSeams.Assets = null;
        HostSeams.Plugins = null;
        QualityManager.Reset();
        SDKLogger.ResetForTests();
        Storage.ResetForTests();
        Updater.ResetForTests();
        DeepLinkPlugin.ResetForTests();
        ChangeableConfig.ResetForTests();
        FirebaseState.ResetForTests();
        EventManager.Reset();
        OutsideServices.Reset();
        ConfigurationController.Reset();
        Application.IsDebugBuild = false;
    }

    public void Dispose()
    {
        ResetHost();
        // The first two apply to the current thread, the last two to the whole process, where null
        // means the system's own culture.
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
        CultureInfo.DefaultThreadCurrentCulture = _defaultCulture;
        CultureInfo.DefaultThreadCurrentUICulture = _defaultUiCulture;
    }
}
