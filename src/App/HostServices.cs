using System.Globalization;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Nubrix;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Quality;

namespace Moxaro.App;

/// <summary>The host services that run before the first scene: the runtime-load request and the quality tier's node.</summary>
public static class HostServices
{
    /// <summary>Runs the runtime-load step, puts the quality tier into the scene and, in debug mode, logs the device facts once.</summary>
    /// <remarks>The device id is read (and made on a first start) but never logged.</remarks>
    public static void BeforeFirstScene(bool debug)
    {
        // The store opens before the host's start-up turns the engine log off, so a file it sets aside is said.
        _ = Prefs.Store;
        SystemInfomation.OnRuntimeLoad();
        HostSeams.Plugins ??= new PluginServices();
        // Nothing vibrates on a desktop: the handler records each kind played.
        HapticsManager.Handler = new RecordingHaptics();
        // Reminders live only as long as the process: a start clears them, the quit closes what is left.
        DesktopNotifier.RemoveLegacyFile(DataPaths.DataFolder);
        var notifier = new DesktopNotifier(new FreedesktopNotificationBus());
        NotificationManager.Service = notifier;
        NotificationManager.Clear();
        Application.Quitting += notifier.Shutdown;
        new Node("QualityManager").AddComponent<QualityManager>();
        _ = DeviceHelper.GetDeviceId();
        if (debug) DebugUtil.Log(FactsLine());
    }

    /// <summary>One line of the device facts as the host reads them.</summary>
    public static string FactsLine() => string.Format(
        CultureInfo.InvariantCulture,
        "Device facts: resolution {0}, ratio {1}, orientation {2}, OS {3} ({4}.{5}), language {6}, memory {7} MB, model {8}, processor {9}, version {10}, device type {11}, low power {12}, user agent {13}",
        DeviceHelper.GetResolution(),
        DeviceHelper.GetScreenWHRate(),
        ZorvikNativeBridge.GetScreenOrientation(),
        DeviceHelper.GetOSName(),
        DeviceHelper.s_mainOSVersion,
        DeviceHelper.s_secondaryOSVersion,
        DeviceHelper.GetLanguage(),
        DeviceHelper.GetTotalMemory(),
        DeviceHelper.GetDeviceModel(),
        DeviceHelper.GetCPU(),
        DeviceHelper.GetAppVersion(),
        DeviceHelper.GetDeviceType(),
        QualityManager.IsLowPowerDevice() ? "True" : "False",
        DeviceHelper.GetUserAgent());
}
