using System.Globalization;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Game.Foundation;
using Moxaro.Game.UI;
using Nubrix;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Quality;

namespace ZorvikU3DSDK;

/// <summary>Where the host attaches itself to the game: the early hooks at runtime load, the start-up sequence inside the game's start-up event, then the late hooks.</summary>
public static class SDKBridge
{
    private static readonly Action<bool> s_onLogin = result => SDKLogger.Log("Login result: <color=#ffffff>{0}</color>", result);

    // The start-up steps in their fixed order; each runs on its own, so one that throws stops none after it.
    private static readonly (string Name, Action Run)[] s_steps =
    {
        ("engine log off", static () => EngineLog.Enabled = false),
        ("screen sleep time-out", static () => Screen.SleepTimeout = 1800),
        ("low-memory handler", static () => Application.LowMemory += OnLowMemory),
        ("plug-in hub", InitializeHub),
        ("storage manager", static () =>
        {
            if (CloudServices.Current is { } network) network.InitStorage(new List<StorageBase> { new StorageCommon(), new StorageMatch() });
            else Skipped(5, "storage manager");
        }),
        ("sprite-atlas variant", static () =>
        {
            if (HostSeams.Assets is { } switches) switches.useSdAtlas = QualityManager.IsSDTexture;
            else Skipped(6, "resource manager");
        }),
        ("account", static () =>
        {
            if (CloudServices.Current is { } network) network.InitAccount();
            else Skipped(7, "account manager");
        }),
        ("notifications", static () =>
        {
            if (HostSeams.Plugins is { } plugins) plugins.InitNotifications();
            else Skipped(8, "notification manager");
        }),
        ("ad rules", static () =>
        {
            if (HostSeams.Plugins is { } plugins) plugins.InitAdRules();
            else Skipped(9, "ad rules");
        }),
        ("save bridge", Storage.Initialize),
        ("updater bridge", Updater.Initialize),
        ("rating prompt", RateUs.Initialize),
        ("shop-catalogue bridge", static () =>
        {
            if (HostSeams.Plugins is { } plugins) plugins.InitStore();
            else Skipped(13, "shop-catalogue bridge");
        }),
        ("analytics bridge", static () =>
        {
            if (CloudServices.Current is { } network) network.InitBI();
            else Skipped(14, "analytics bridge");
        }),
        ("remote configuration", static () => _ = Asset.ChangeableConfig.Instance.FetchDataAsync(false)),
        ("start-up report", static () =>
        {
            SDKLogger.Log("<color=#ffffff>ZorvikSDK initialized, Low power device: {0}</color>", QualityManager.IsSDTexture);
            SDKLogger.Log("<color=#ffffff>IsFullScreenIOS/Portrait: {0}/{1}, fitSize: {2}</color>",
                DeviceHelper.IsFullScreenIOS(), DeviceHelper.IsFullScreenIOS_Portrait(), OnRequestFitSize());
        }),
        ("automatic login", static () =>
        {
            if (CloudServices.Current is { } network) network.Login(s_onLogin, null);
            else Skipped(17, "account manager");
        }),
    };

    /// <summary>Runs once before the first scene: installs the host log and attaches the orientation, fit-size, start-up and timestamp hooks.</summary>
    public static void OnRuntimeLoad()
    {
        SDKLogger.Target = HostLogTarget.Instance;
        DebugUtil.LogEnable = SDKLogger.enabled;
        Root.onOrientationChanged += OnOrientationChanged;
        UIProxy.onRequestFitSize += OnRequestFitSize;
        GameProxy.onRootInitialize += Initialize;
        GameProxy.onRequestTimestamp += DeviceHelper.CurrentTimeMillis;
        SDKLogger.Log("SDKProxy created.");
    }

    /// <summary>The game's start-up event: the start-up sequence, then the late hooks.</summary>
    public static void Initialize()
    {
        InitializeSDK();
        AddProxyListeners();
        SDKLogger.Log("<color=#ffffff>SDKProxy initialized.</color>");
    }

    /// <summary>The start-up sequence, in its fixed order; a step that throws is logged with its number and the next one runs.</summary>
    public static void InitializeSDK()
    {
        for (var i = 0; i < s_steps.Length; i++) Run(i + 1, s_steps[i].Name, s_steps[i].Run);
    }

    /// <summary>Attaches the haptics, version and player-id answers.</summary>
    public static void AddProxyListeners()
    {
        GameProxy.onRequestHaptics += OnRequestHapticks;
        GameProxy.onRequestVersion += Updater.GetVersionDisplay;
        GameProxy.onRequestPlayerID += OnRequestPlayerID;
    }

    /// <summary>The extra top margin the screens leave free: 74 on a full-screen phone held upright, else 0.</summary>
    public static float OnRequestFitSize()
    {
        if (!DeviceHelper.IsFullScreenIOS_Portrait()) return 0f;
        return ZorvikNativeBridge.GetScreenOrientation() == 1 ? 74f : 0f;
    }

    /// <summary>The engine's low-memory notice: frees cached assets nothing holds and collects.</summary>
    public static void OnLowMemory()
    {
        SDKLogger.LogError("### OnLowMemory ###");
        Resources.UnloadUnusedAssets();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>One vibration for a game level: 0 or below light, 1 medium, 2 or above heavy.</summary>
    public static void OnRequestHapticks(int level)
    {
        var haptics = HostSeams.Plugins;
        if (haptics == null) return;
        if (!haptics.HapticsActive) haptics.HapticsInit();
        var type = level <= 0 ? HapticTypes.Light : level == 1 ? HapticTypes.Medium : HapticTypes.Heavy;
        haptics.Haptics(type);
    }

    /// <summary>The player's id as the game shows it; empty while the account knows no player.</summary>
    public static string OnRequestPlayerID()
    {
        var common = Storage.common;
        return common != null && common.PlayerId != 0 ? Utils.PlayerIdToString(common.PlayerId) : string.Empty;
    }

    /// <summary>Logs an orientation change with the screen facts; nothing else changes.</summary>
    public static void OnOrientationChanged(ScreenOrientation o)
    {
        SDKLogger.Log("<color=#ffffff>Orientation changed to [{0}], isFullScreenIOS/Portrait: {1}/{2}, fitSize: {3}</color>",
            o, DeviceHelper.IsFullScreenIOS(), DeviceHelper.IsFullScreenIOS_Portrait(), OnRequestFitSize());
    }

    private static void InitializeHub()
    {
        if (HostSeams.Plugins is { } plugins)
        {
            plugins.InitializeHub(QualityManager.IsSDTexture);
            return;
        }
        // What the hub does for the rest of the host until it exists: the threads' culture and the deep links.
        Skipped(4, "plug-in hub (culture and deep links only)");
        SetDefaultCulture();
        DeepLinkPlugin.Instance.Init();
    }

    /// <summary>Sets the default culture of the application's threads to "en", or the invariant one where "en" is missing.</summary>
    internal static void SetDefaultCulture()
    {
        CultureInfo culture;
        try
        {
            culture = CultureInfo.GetCultureInfo("en");
        }
        catch (CultureNotFoundException)
        {
            culture = CultureInfo.InvariantCulture;
        }
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    private static void Run(int number, string name, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            SDKLogger.LogError("Start-up step {0} ({1}) failed: {2}", number, name, e);
        }
    }

    private static void Skipped(int number, string service) => SDKLogger.Log("Start-up step {0} skipped: no {1}.", number, service);
}
