using System.Text;
using Moxaro.Engine.Outside;
using Moxaro.Engine.Storage;
using Nubrix.PluginStructs;
using ZorvikU3DSDK;

namespace Nubrix;

/// <summary>The Sign in with Apple plug-in: logins and log-outs reported on the hub's Apple dispatcher; the other operations are not supported.</summary>
/// <remarks>Without a client (platforms without Sign in with Apple) a login answers "not supported". The identity token and authorisation code are never logged.</remarks>
public sealed class AppleSignInPlugin : IUserLogin
{
    /// <summary>The preference key of the last Apple user id.</summary>
    public const string AppleUserIdKey = "AppleUserId";

    /// <summary>The text of the answer to a login where there is no client.</summary>
    public const string NotSupportedMessage = "Sign in with Apple is not supported on this platform";

    private const int CancelledCode = (int)AppleAuthorizationErrorCode.Canceled;

    private readonly IAppleSignInClient? m_PlatformClient;
    private IAppleSignInClient? m_AppleAuthManager;
    private volatile UserInfo? m_UserInfo;
    private volatile PluginDefine? m_MyDefine;

    /// <summary>A plug-in over this platform's client, if it has one.</summary>
    public AppleSignInPlugin() : this(OutsideServices.AppleSignIn) { }

    /// <summary>A plug-in over <paramref name="client"/>; null for a platform without Sign in with Apple.</summary>
    public AppleSignInPlugin(IAppleSignInClient? client) => m_PlatformClient = client;

    private static UserLoginDispatcher Dispatcher => SDK.GetInstance().AppleLoginDispatcher;

    /// <summary>Takes the client when there is one, drops a remembered user id Apple no longer knows and hooks the client's per-frame update.</summary>
    public void Initialize()
    {
        m_MyDefine = new PluginDefine(string.Empty, Constants.Apple, "1.0");
        if (m_PlatformClient is not { } client) return;
        m_AppleAuthManager = client;
        client.SetCredentialsRevokedCallback(_ => { });
        if (Prefs.HasKey(AppleUserIdKey)) CheckCredentialStatusForUserId(Prefs.GetString(AppleUserIdKey));
        TimerManager.Instance.AddDelegate(OnUpdate);
    }

    /// <summary>Asks Apple for the state of the user id's credential and forgets the id when it is revoked or not found.</summary>
    public void CheckCredentialStatusForUserId(string appleUserId)
    {
        m_AppleAuthManager?.GetCredentialState(appleUserId, state =>
        {
            if (state is AppleCredentialState.Revoked or AppleCredentialState.NotFound) Prefs.DeleteKey(AppleUserIdKey);
        }, _ => { });
    }

    /// <summary>Runs the client's own per-frame work while there is a client.</summary>
    public void OnUpdate(float delta) => m_AppleAuthManager?.Update();

    /// <inheritdoc />
    public override void DisposePlugin(string pluginName) => m_MyDefine = null;

    /// <inheritdoc />
    public override UserInfo? GetUserInfo() => m_UserInfo;

    /// <inheritdoc />
    public override int GetUserLoginStatus() => m_UserInfo?.status ?? Constants.kLoginStatusUnknown;

    /// <summary>Starts a login, quick first; the permissions are ignored. Without a client it answers "not supported" at once.</summary>
    public override void Login(List<int> allPermission)
    {
        if (m_AppleAuthManager == null)
        {
            Raise(Dispatcher.ProcessLoginOver, m_UserInfo, new SDKError(Constants.kErrorNotSupported, 0, NotSupportedMessage));
            return;
        }
        AttemptQuickLogin();
    }

    /// <summary>The client's quick login; an error other than a cancellation falls back to the normal login.</summary>
    public void AttemptQuickLogin() =>
        m_AppleAuthManager?.QuickLogin(OnAppleLoginSuccuss, error =>
        {
            if ((int)error.Code == CancelledCode) OnAppleLoginFailure(error);
            else AttemptNormalLogin();
        });

    /// <summary>The client's login with an Apple ID asking for the full name and the mail address, without nonce or state.</summary>
    public void AttemptNormalLogin() =>
        m_AppleAuthManager?.LoginWithAppleId(AppleLoginOptions.IncludeFullName | AppleLoginOptions.IncludeEmail, null, null, OnAppleLoginSuccuss, OnAppleLoginFailure);

    /// <summary>Makes the login record from the credential, remembers an Apple ID's user id and reports success.</summary>
    public void OnAppleLoginSuccuss(AppleCredential? credential)
    {
        var info = new UserInfo();
        if (credential != null)
        {
            info.userToken = credential.User;
            info.userId = credential.User;
            info.status = Constants.kLoginStatusUserLogin;
        }
        if (credential is AppleIdCredential appleId)
        {
            Prefs.SetString(AppleUserIdKey, appleId.User);
            if (appleId.FullName != null) info.userName = appleId.FullName.ToDefaultStyle();
            if (appleId.Email != null) info.email = appleId.Email;
            info.appleIdentityToken = appleId.IdentityToken == null ? string.Empty : Encoding.UTF8.GetString(appleId.IdentityToken);
            info.appleAuthorizationCode = appleId.AuthorizationCode == null ? string.Empty : Encoding.UTF8.GetString(appleId.AuthorizationCode);
        }
        m_UserInfo = info;
        Raise(Dispatcher.ProcessLoginOver, info, Success());
    }

    /// <summary>Reports a failed login: 3 for a cancellation, else 5; the previous record stays.</summary>
    public void OnAppleLoginFailure(AppleSignInError error)
    {
        DebugUtil.Log("AppleSignInPlugin----- errCode {0} {1}", error.Code, error.Description);
        var code = (int)error.Code == CancelledCode ? Constants.kErrorUserCanceled : Constants.kErrorUnknown;
        Raise(Dispatcher.ProcessLoginOver, m_UserInfo, new SDKError(code, 0, error.Description));
    }

    /// <summary>Not supported: throws.</summary>
    public override void ReauthToken(List<int> allPermission) => throw new NotImplementedException();

    /// <inheritdoc />
    public override bool CheckLoggedIn() => m_UserInfo != null;

    /// <summary>Not supported: throws.</summary>
    public override void RefreshUserInfo() => throw new NotImplementedException();

    /// <summary>Not supported: throws.</summary>
    public override void ChangePermission(List<int> allPermission) => throw new NotImplementedException();

    /// <summary>Forgets the login record and reports the log-out; the Apple account itself is not touched.</summary>
    public override void Logout()
    {
        m_UserInfo = null;
        Raise(Dispatcher.ProcessLogoutOver, null, Success());
    }

    /// <summary>Not supported: throws.</summary>
    public override void LogAdEvent(AD_Type ad_Type, AD_Event_Type event_Type) => throw new NotImplementedException();

    private static SDKError Success() => new(Constants.kErrorSuccess, 0, string.Empty);

    // After DisposePlugin the plug-in has no definition and raises nothing more.
    private void Raise(Action<string, UserInfo?, SDKError?> raise, UserInfo? info, SDKError error)
    {
        var define = m_MyDefine;
        if (define == null)
        {
            DebugUtil.Log("AppleSignInPlugin ----> disposed, result dropped");
            return;
        }
        raise(define.m_PluginName, info, error);
    }
}
