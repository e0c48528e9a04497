using Nubrix.PluginStructs;

namespace Nubrix;

/// <summary>The event hub of one social-login plug-in; handlers are added and removed lock-free.</summary>
public sealed class UserLoginDispatcher
{
    private static UserLoginDispatcher? s_Instance;

    // Field-like events add and remove by compare-and-swap retry, so no lock is needed.

    /// <summary>A login finished: success, cancellation or failure.</summary>
    public event UserLoginCallback? onLoginOver;

    /// <summary>A logout finished.</summary>
    public event UserLoginCallback? onLogoutOver;

    /// <summary>A profile refresh finished.</summary>
    public event UserLoginCallback? onRefreshUserInfoOver;

    /// <summary>A permission change finished.</summary>
    public event UserLoginCallback? onChangePermissionOver;

    /// <summary>An access-token re-authorisation finished.</summary>
    public event UserLoginCallback? onReauthAccessTokenOver;

    /// <summary>The process-wide instance, created on first use.</summary>
    public static UserLoginDispatcher GetInstance()
    {
        if (s_Instance == null) Interlocked.CompareExchange(ref s_Instance, new UserLoginDispatcher(), null);
        return s_Instance;
    }

    /// <summary>Raises <see cref="onLoginOver"/>.</summary>
    public void ProcessLoginOver(string pluginId, UserInfo? userInfo, SDKError? error) => onLoginOver?.Invoke(pluginId, userInfo, error);

    /// <summary>Raises <see cref="onLogoutOver"/>.</summary>
    public void ProcessLogoutOver(string pluginId, UserInfo? userInfo, SDKError? error) => onLogoutOver?.Invoke(pluginId, userInfo, error);

    /// <summary>Raises <see cref="onRefreshUserInfoOver"/>.</summary>
    public void ProcessRefreshUserInfoOver(string pluginId, UserInfo? userInfo, SDKError? error) => onRefreshUserInfoOver?.Invoke(pluginId, userInfo, error);

    /// <summary>Raises <see cref="onChangePermissionOver"/>.</summary>
    public void ProcessChangePermissionOver(string pluginId, UserInfo? userInfo, SDKError? error) => onChangePermissionOver?.Invoke(pluginId, userInfo, error);

    /// <summary>Raises <see cref="onReauthAccessTokenOver"/>.</summary>
    public void ProcessReauthAccessTokenOver(string pluginId, UserInfo? userInfo, SDKError? error) => onReauthAccessTokenOver?.Invoke(pluginId, userInfo, error);
}
