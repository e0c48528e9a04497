using Nubrix;
using Nubrix.PluginStructs;

namespace ZorvikU3DSDK.Account;

/// <summary>The account side of Sign in with Apple: one-shot results of the Apple login plug-in and whether it can be offered.</summary>
public sealed class AppleLoginManager : Manager<AppleLoginManager>
{
    /// <summary>The answer of every login operation while no Apple login service is there.</summary>
    public const string NotAvailableMessage = "not available on this desktop";

    private UserLoginCallback? m_callback;
    private readonly MainThreadQueue callActionQueue = new();

    private static IUserLogin? Service => SDK.GetInstance().AppleLoginService;

    /// <summary>Subscribes the result handlers on the hub's Apple dispatcher.</summary>
    protected override void InitImmediately()
    {
        var dispatcher = SDK.GetInstance().AppleLoginDispatcher;
        dispatcher.onLoginOver += onLoginOver;
        dispatcher.onLogoutOver += onLogOutOver;
    }

    /// <summary>Whether Sign in with Apple exists on this platform; it does not here.</summary>
    public static bool IsCurrentPlatformSupported() => false;

    /// <summary>Whether an Apple login may be offered: the platform supports it and the profile is not bound yet.</summary>
    public bool CanShowAppleLogin() => !AccountManager.Instance.HasBindApple() && IsCurrentPlatformSupported();

    /// <summary>Whether the player is logged in with Apple.</summary>
    public bool IsLoggedIn() => Service?.CheckLoggedIn() ?? false;

    /// <summary>The Apple player; starts a login first when not logged in.</summary>
    public UserInfo? GetUserInfo()
    {
        if (!IsLoggedIn()) Login(null);
        return Service?.GetUserInfo();
    }

    /// <summary>Logs in with Apple: while logged in returns the player at once; otherwise stores the callback and returns null.</summary>
    public UserInfo? Login(UserLoginCallback? callback)
    {
        if (IsLoggedIn()) return GetUserInfo();
        if (Unavailable(callback)) return null;
        if (callback != null) m_callback = callback;
        Service!.Login([]);
        return null;
    }

    /// <summary>Logs out of Apple.</summary>
    public void LogOut(UserLoginCallback? callback)
    {
        if (Unavailable(callback)) return;
        if (callback != null) m_callback = callback;
        Service!.Logout();
    }

    private static bool Unavailable(UserLoginCallback? callback)
    {
        if (Service != null) return false;
        callback?.Invoke("Apple", null, new SDKError(Constants.kErrorNotSupported, 0, NotAvailableMessage));
        return true;
    }

    private void onLoginOver(string pluginId, UserInfo? userInfo, SDKError? error)
    {
        if (error != null && error.err != 0) DebugUtil.Log("apple登录失败{0}", error.errmsg);
        else DebugUtil.Log("apple login {0} {1} {2} {3}", pluginId, userInfo?.userId, userInfo?.userName, error?.err ?? 0);
        Deliver(pluginId, userInfo, error);
    }

    private void onLogOutOver(string pluginId, UserInfo? userInfo, SDKError? error)
    {
        if (error != null && error.err != 0) DebugUtil.Log("解绑apple失败{0}", error.errmsg);
        else DebugUtil.Log("解绑apple成功");
        Deliver(pluginId, userInfo, error);
    }

    private void Deliver(string pluginId, UserInfo? userInfo, SDKError? error)
    {
        var callback = m_callback;
        if (callback == null) return;
        m_callback = null;
        callback(pluginId, userInfo, error);
    }

    /// <summary>Runs queued actions on the main thread.</summary>
    protected override void Update() => callActionQueue.Drain();
}
