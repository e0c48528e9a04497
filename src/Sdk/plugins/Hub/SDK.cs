using Moxaro.Engine.Net;
using Moxaro.Engine.Outside;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Nubrix;

/// <summary>The plug-in hub: starts the configured plug-ins once and holds them for the rest of the host.</summary>
public sealed class SDK
{
    private const string Stars = "*************************************************";
    private const string Blanks = "      ";

    private static SDK? s_instance;

    private bool m_Initialized;

    /// <summary>The event hub of the Facebook login plug-in; always present.</summary>
    public UserLoginDispatcher loginDispatcher { get; private set; } = new();

    /// <summary>The event hub of the Sign in with Apple plug-in; always present.</summary>
    public UserLoginDispatcher AppleLoginDispatcher { get; private set; } = new();

    /// <summary>The social-login provider; null unless configured and started.</summary>
    public IUserLogin? loginService { get; set; }

    /// <summary>The Apple login provider; never assigned on this platform.</summary>
    public IUserLogin? AppleLoginService { get; set; }

    /// <summary>The ad event hub.</summary>
    public AdsEventDispatcher? m_AdsDispather { get; private set; }

    /// <summary>The ad mediation manager.</summary>
    public AdsManager? m_AdsManager { get; private set; }

    /// <summary>The log provider group; created empty.</summary>
    public GroupLogProvider? logService { get; private set; }

    /// <summary>The attribution plug-in as a data-stat provider, once started.</summary>
    public IDataStatProvider? dataProvider { get; set; }

    /// <summary>The analytics plug-in as a data-stat provider, once started.</summary>
    public IDataStatProvider? firebase { get; set; }

    /// <summary>The attribution plug-in, once configured and started.</summary>
    public AdjustPlugin? adjustPlugin { get; private set; }

    /// <summary>The analytics plug-in, once configured and started.</summary>
    public FirebasePlugin? firebasePlugin { get; private set; }

    /// <summary>The one hub, created on first call.</summary>
    public static SDK GetInstance() => s_instance ??= new SDK();

    /// <summary>Whether <see cref="Initialize"/> has run, whatever its outcome.</summary>
    public bool Initialized => m_Initialized;

    /// <summary>Starts the hub once; a failure is logged and never retried.</summary>
    public void Initialize(bool isLowPowerDevice)
    {
        if (m_Initialized) return;
        m_Initialized = true;
        try
        {
            SDKBridge.SetDefaultCulture();
            _ = PluginsInfoManager.Instance;
            InitializeAllServices(isLowPowerDevice);
        }
        catch (Exception e)
        {
            FormatError("exceptions :" + e);
        }
    }

    /// <summary>The start sequence: deep links, Firebase, the social login, Adjust, the ad event hub and manager, the log group.</summary>
    /// <remarks>Each plug-in step is guarded: a plug-in that fails to start is logged and the sequence goes on.</remarks>
    public void InitializeAllServices(bool isLowPowerDevice)
    {
        DeepLinkPlugin.Instance.Init();
        if (PluginsInfoManager.Instance.UsePlugin(Constants.FireBase))
        {
            try
            {
                var analytics = new FirebasePlugin();
                firebasePlugin = analytics;
                analytics.Initialize();
                firebase = analytics;
            }
            catch (Exception e)
            {
                FormatError("Firebase初始化失败 原因：" + e);
            }
        }
        StartFacebook();
        if (PluginsInfoManager.Instance.UsePlugin(Constants.Adjust))
        {
            try
            {
                var adjust = new AdjustPlugin();
                adjust.Initialize();
                adjustPlugin = adjust;
                dataProvider = adjust;
            }
            catch (Exception e)
            {
                FormatError("Adjust初始化失败 原因：" + e);
            }
        }
        m_AdsDispather = new AdsEventDispatcher();
        try
        {
            m_AdsManager = AdsManager.Instance;
            m_AdsManager.Initialize(isLowPowerDevice);
        }
        catch (Exception e)
        {
            FormatError("广告系统初始化失败 原因：" + e);
        }
        logService = new GroupLogProvider();
        HttpDefaults.UserAgent = DeviceHelper.GetUserAgent();
    }

    // The social login starts only where the platform has a social-login SDK; the desktop has none, so loginService stays null.
    private void StartFacebook()
    {
        if (!PluginsInfoManager.Instance.UsePlugin(Constants.FaceBook)) return;
        if (OutsideServices.SocialLogin is not { } sdk)
        {
            FormatWarning("FacebookSDKPlugin ----> no social-login SDK on this platform, the plugin is not started");
            return;
        }
        try
        {
            var facebook = new FacebookSDKPlugin(sdk);
            facebook.Initialize();
            loginService = facebook;
        }
        catch (Exception e)
        {
            FormatError("Facebook初始化失败 原因：" + e);
        }
    }

    /// <summary>Makes sure the configuration is loaded.</summary>
    public void LoadConfig() => _ = PluginsInfoManager.Instance;

    /// <summary>Disposes one plug-in across the login service, the ad manager and the log group.</summary>
    public void DisposePlugin(string pluginId)
    {
        loginService?.DisposePlugin(pluginId);
        m_AdsManager?.Clear();
        logService?.DisposePlugin(pluginId);
        FormatDebug("Nubrix.DisposePlugin ----> {0} is disposed!", pluginId);
    }

    /// <summary>Does nothing.</summary>
    public void Clear() { }

    /// <summary>Always 0 on this platform.</summary>
    public int GetiOSAddSignInWithAppleState() => 0;

    /// <summary>Turns an exception log line into an analytics error record; other lines are ignored.</summary>
    public void LogMessageReceived(string message, string stackTrace, string type)
    {
        if (type != "Exception") return;
        var record = new BiEventCommon.Types.ErrorEvent { Errmsg = message ?? string.Empty, LogType = "Exception" };
        foreach (var line in (stackTrace ?? string.Empty).Split('\n')) record.Stacks.Add(line);
        PluginAnalytics.Sink?.SendErrorEvent(record);
    }

    /// <summary>A framed information line.</summary>
    public static void FormatDebug(string format, params object?[]? args) => DebugUtil.Log(Frame("[Nubrix log]", format), args);

    /// <summary>A framed warning line.</summary>
    public static void FormatWarning(string format, params object?[]? args) => DebugUtil.LogWarning(Frame("[Nubrix warning]", format), args);

    /// <summary>A framed error line.</summary>
    public static void FormatError(string format, params object?[]? args) => DebugUtil.LogError(Frame("[Nubrix error]", format), args);

    internal static string Frame(string tag, string format) =>
        string.Concat(Stars, "\n", Stars, "\n", Blanks, tag, Blanks, format, "\n", Stars, "\n", Stars, "\n");

    /// <summary>Forgets the hub so the next call makes a new one; for tests.</summary>
    internal static void ResetForTests() => s_instance = null;
}
