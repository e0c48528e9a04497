using System.Globalization;
using System.Text;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Nubrix;
using SDKEvents;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;
using CommonGameEventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace ZorvikU3DSDK.Account;

/// <summary>The player's login with the game server: state, tokens, the identity of each login, refresh and automatic login.</summary>
public sealed partial class AccountManager : Manager<AccountManager>, IApiAccount
{
    /// <summary>Seconds between automatic logins while logged out.</summary>
    public const float AUTO_LOGIN_INTERVAL = 30f;

    /// <summary>Preference key of the access token.</summary>
    public const string TokenKey = "token";

    /// <summary>Preference key of the refresh token.</summary>
    public const string RefreshTokenKey = "refreshToken";

    /// <summary>The longest access or refresh token kept; a longer stored one is damaged.</summary>
    public const int MaxTokenLength = 8 * 1024;

    /// <summary>Preference key of the access token's expiry in device milliseconds.</summary>
    public const string TokenExpireKey = "tokenExpire";

    /// <summary>Preference key that asks for a Facebook re-authorisation at the next login while logged in.</summary>
    public const string FBAccessTokenReauthKey = "FBAccessTokenReauth";

    private string secret = string.Empty;

    /// <summary>The profile's common record, looked up once at start-up.</summary>
    public StorageCommon? storageCommon;

    private bool loginCalled;
    private float autoLoginTimer;

    /// <summary>The login state.</summary>
    public LoginStatus loginStatus { get; private set; } = LoginStatus.LOGOUT;

    private SLogin? loginResult;

    /// <summary>The access token; null when none.</summary>
    public string? token { get; private set; }

    private string? refreshToken;
    private ulong tokenExpire = ulong.MaxValue;

    /// <summary>Text of the last failure of a social-token or binding step.</summary>
    public string? LastErrorMessage;

    /// <summary>Whether the start-up step has run.</summary>
    public bool Inited { get; set; }

    /// <summary>Whether the player is logged in.</summary>
    public bool HasLogin => loginStatus == LoginStatus.LOGIN;

    /// <summary>The reply of the last successful login, or null.</summary>
    public SLogin? LoginResult => loginResult;

    /// <summary>The access token.</summary>
    public string? Token => token;

    /// <summary>The refresh token.</summary>
    public string? RefreshToken => refreshToken;

    /// <summary>When the access token stops being trusted at start-up, device milliseconds; max means never.</summary>
    public ulong TokenExpire => tokenExpire;

    /// <summary>Runs the start-up step unless it has run.</summary>
    public void Init()
    {
        if (!Inited) InitImmediately();
    }

    /// <summary>The start-up step: reads the secret, the common record and the stored tokens, and derives the login state; sends nothing.</summary>
    protected override void InitImmediately()
    {
        secret = ConfigurationController.Instance?.APIServerSecret ?? string.Empty;
        storageCommon = StorageManager.Instance.GetStorage<StorageCommon>();
        token = StoredToken(TokenKey);
        refreshToken = StoredToken(RefreshTokenKey);
        tokenExpire = ulong.MaxValue;
        if (Prefs.HasKey(TokenExpireKey))
        {
            // Only decimal text is ever written; anything else is not trusted.
            tokenExpire = ulong.TryParse(Prefs.GetString(TokenExpireKey), NumberStyles.None, CultureInfo.InvariantCulture, out var expire) ? expire : 0;
        }
        if (!string.IsNullOrEmpty(token) && DeviceHelper.CurrentTimeMillis() < tokenExpire) loginStatus = LoginStatus.LOGIN;
        else loginStatus = string.IsNullOrEmpty(refreshToken) ? LoginStatus.LOGOUT : LoginStatus.TOKEN_EXPIRED;
        APIManager.Account = this;
        Inited = true;
        DebugUtil.Log("account start-up: {0}", loginStatus);
    }

    // A stored token longer than any token the server gives is damage: sent in every request's header it would fail each call of the run, so it is dropped and the login starts again.
    private static string? StoredToken(string key)
    {
        if (!Prefs.HasKey(key)) return null;
        var value = Prefs.GetString(key);
        if (value.Length <= MaxTokenLength) return value;
        // The length only: a token's text never goes to the log.
        DebugUtil.LogError("account start-up: the stored \"{0}\" holds {1} characters, more than a token can ({2}); it is dropped as damaged.", key, value.Length, MaxTokenLength);
        Prefs.DeleteKey(key);
        return null;
    }

    /// <summary>The application's login: chooses Facebook, Apple or the device id and logs in; a cancelled social dialog runs <paramref name="cancelCallback"/> instead of <paramref name="callback"/>.</summary>
    public void Login(Action<bool>? callback, Action? cancelCallback)
    {
        loginCalled = true;
        void Report(bool result) => callback?.Invoke(result);

        if (loginStatus == LoginStatus.LOGIN)
        {
            if (Prefs.GetInt(FBAccessTokenReauthKey, 0) != 1)
            {
                Report(true);
                return;
            }
            SendEvent(CommonGameEventType.ReauthFacebookAccessTokenPop);
            EventManager.Instance.Trigger<ReauthFacebookAccessTokenPopEvent>().Trigger();
            ReauthFacebookToken(fbToken =>
            {
                if (string.IsNullOrEmpty(fbToken))
                {
                    SendEvent(CommonGameEventType.ReauthFacebookAccessTokenFailure);
                    EventManager.Instance.Trigger<ReauthFacebookAccessTokenFailureEvent>().Trigger();
                    Report(false);
                    return;
                }
                SendEvent(CommonGameEventType.ReauthFacebookAccessTokenSuccess);
                EventManager.Instance.Trigger<ReauthFacebookAccessTokenSuccessEvent>().Trigger();
                Prefs.SetInt(FBAccessTokenReauthKey, 0);
                LoginWithFacebook(fbToken, Report);
            });
            return;
        }

        // Without a server there is nobody to log in to: no identity is asked for and nothing is sent; the answer comes on the next frame, as a failed call's would.
        if (!APIManager.Instance.IsConfigured)
        {
            DebugUtil.Log("login: no server configured");
            MainThread.Post(() => Report(false));
            return;
        }

        if (!string.IsNullOrEmpty(storageCommon?.FacebookId))
        {
            DebugUtil.Log("login: facebook identity");
            GetFacebookToken(fbToken =>
            {
                if (string.IsNullOrEmpty(fbToken)) Report(false);
                else LoginWithFacebook(fbToken, Report);
            }, cancelCallback);
            return;
        }

        if (HasBindApple())
        {
            DebugUtil.Log("login: apple identity");
            GetAppleToken((identityToken, code) =>
            {
                if (string.IsNullOrEmpty(identityToken) || string.IsNullOrEmpty(code)) Report(false);
                else LoginWithApple(identityToken, code, Report);
            }, cancelCallback);
            return;
        }

        DebugUtil.Log("login: device id");
        LoginWithDeviceId(DeviceHelper.GetDeviceId(), Report);
    }

    /// <summary>Whether the profile is bound to Facebook.</summary>
    public bool HasBindFacebook() => HasFacebookBinding(storageCommon);

    /// <summary>Whether that profile is bound to Facebook.</summary>
    public static bool HasFacebookBinding(StorageCommon? common) => !string.IsNullOrEmpty(common?.FacebookId);

    /// <summary>Whether that profile holds a mail address.</summary>
    public static bool HasEmailBinding(StorageCommon? common) => !string.IsNullOrEmpty(common?.Email);

    /// <summary>Whether the profile is bound to an Apple account on a platform that supports it.</summary>
    public bool HasBindApple() => AppleLoginManager.IsCurrentPlatformSupported() && !string.IsNullOrEmpty(storageCommon?.AppleAccountId);

    /// <summary>Whether the profile holds a mail address.</summary>
    public bool HasBindEmail() => HasEmailBinding(storageCommon);

    /// <summary>The profile's Facebook id.</summary>
    public string? GetFacebookId() => storageCommon?.FacebookId;

    /// <summary>Delivers the Facebook access token, logging in to Facebook when needed; null on failure, nothing on a cancellation with a cancel callback.</summary>
    public void GetFacebookToken(Action<string?> callback, Action? cancelCallback)
    {
        var facebook = FacebookManager.Instance;
        if (facebook.IsLoggedIn())
        {
            var info = facebook.GetUserInfo();
            if (info != null)
            {
                callback(info.userToken);
                return;
            }
            LastErrorMessage = "IsLoggedInAndEmptyFacebookToken";
            callback(null);
            return;
        }
        facebook.Login((_, userInfo, error) =>
        {
            if (error != null && error.err != Constants.kErrorSuccess)
            {
                if (error.err == Constants.kErrorUserCanceled && cancelCallback != null)
                {
                    cancelCallback();
                    return;
                }
                LastErrorMessage = error.errmsg;
                callback(null);
                return;
            }
            callback(userInfo?.userToken);
        });
    }

    /// <summary>Delivers the Sign in with Apple identity token and authorisation code; both null on failure.</summary>
    public void GetAppleToken(Action<string?, string?> callback, Action? cancelCallback)
    {
        var apple = AppleLoginManager.Instance;
        if (apple.IsLoggedIn())
        {
            var info = apple.GetUserInfo();
            if (info != null)
            {
                callback(info.appleIdentityToken, info.appleAuthorizationCode);
                return;
            }
            LastErrorMessage = "IsLoggedInAndEmptyAppleToken";
            callback(null, null);
            return;
        }
        apple.Login((_, userInfo, error) =>
        {
            if (error != null && error.err != Constants.kErrorSuccess)
            {
                if (error.err == Constants.kErrorUserCanceled && cancelCallback != null)
                {
                    cancelCallback();
                    return;
                }
                LastErrorMessage = error.errmsg;
                callback(null, null);
                return;
            }
            callback(userInfo?.appleIdentityToken, userInfo?.appleAuthorizationCode);
        });
    }

    /// <summary>Asks Facebook to re-authorise the access token; delivers the new token or null.</summary>
    public void ReauthFacebookToken(Action<string?> callback) =>
        FacebookManager.Instance.ReauthFacebookToken((_, userInfo, error) =>
        {
            if (error != null && error.err != Constants.kErrorSuccess)
            {
                LastErrorMessage = error.errmsg;
                callback(null);
                return;
            }
            callback(userInfo?.userToken);
        });

    /// <summary>Logs in with the device id, signed with the server secret.</summary>
    public void LoginWithDeviceId(string deviceId, Action<bool>? callback)
    {
        var login = new CLogin
        {
            DeviceId = deviceId,
            Checksum = Sha1.HashEx(deviceId + secret),
            OldDeviceId = ZorvikNativeBridge.getDeivceId() ?? string.Empty,
        };
        Login(login, callback);
    }

    /// <summary>Logs in again with the refresh token.</summary>
    public void Relogin(string refreshToken, Action<bool>? callback) => Login(new CLogin { RefreshToken = refreshToken }, callback);

    /// <summary>Logs in with a Facebook access token.</summary>
    public void LoginWithFacebook(string facebookToken, Action<bool>? callback) => Login(new CLogin { FacebookToken = facebookToken }, callback);

    /// <summary>Logs in with a Sign in with Apple identity token and authorisation code.</summary>
    public void LoginWithApple(string identityToken, string authorizationCode, Action<bool>? callback) =>
        Login(new CLogin { AppleIdentityToken = identityToken, AppleAuthorizationCode = authorizationCode }, callback);

    /// <summary>Logs in with a mail address and password.</summary>
    public void LoginWithEmailAndPassword(string email, string password, Action<bool>? callback) =>
        Login(new CLogin { Email = email, Password = password }, callback);

    /// <summary>The common login request: refused while another is out; on success the cloud profile step decides the result.</summary>
    public void Login(CLogin cLogin, Action<bool>? callback)
    {
        if (loginStatus == LoginStatus.LOGIN_LOCKING)
        {
            DebugUtil.Log("LOGIN_LOCKING");
            callback?.Invoke(false);
            return;
        }
        var deviceId = DeviceHelper.GetDeviceId();
        if (deviceId.Length == 0)
        {
            // The install's id could not be read: a login under any other id would make this install another player.
            DebugUtil.Log("login: no device id this run; the account stays logged out");
            callback?.Invoke(false);
            return;
        }
        loginStatus = LoginStatus.LOGIN_LOCKING;
        var common = storageCommon;
        if (!string.IsNullOrEmpty(common?.AdjustId)) cLogin.AdjustId = common.AdjustId;
        if (!string.IsNullOrEmpty(common?.InviteCode)) cLogin.InviteCode = common.InviteCode;
        if (!string.IsNullOrEmpty(common?.Idfa)) cLogin.Idfa = common.Idfa;
        if (!string.IsNullOrEmpty(common?.Idfv)) cLogin.Idfv = common.Idfv;
        if (!string.IsNullOrEmpty(common?.Gaid)) cLogin.GpsAdid = common.Gaid;
        if (!string.IsNullOrEmpty(common?.FirebaseInstanceId)) cLogin.FirebaseInstanceId = common.FirebaseInstanceId;
        var group = ChangeableConfig.Instance.GetGroups();
        if (!string.IsNullOrEmpty(group)) cLogin.GroupId = group;
        cLogin.DeviceId = deviceId;
        cLogin.Platform = DeviceHelper.GetPlatform();
        SendEvent(CommonGameEventType.LoginStart);
        APIManager.Instance.Send<CLogin, SLogin>(cLogin,
            reply =>
            {
                SendEvent(CommonGameEventType.LoginSuccess);
                OnLoginSuccess(reply);
                StorageManager.Instance.GetOrCreateProfile(callback);
            },
            (code, text, _) =>
            {
                SendEvent(CommonGameEventType.LoginFailure, code.ToString(), text ?? string.Empty);
                loginStatus = LoginStatus.LOGOUT;
                DebugUtil.LogError("login failed errno = {0} errmsg = {1}", (int)code, text);
                callback?.Invoke(false);
            });
    }

    /// <summary>Stores the reply's tokens and expiry, marks the player logged in and records the reply's facts.</summary>
    public void OnLoginSuccess(SLogin sLogin)
    {
        token = sLogin.Token;
        refreshToken = sLogin.RefreshToken;
        tokenExpire = unchecked(sLogin.Expire + DeviceHelper.CurrentTimeMillis());
        Prefs.SetString(TokenKey, token);
        Prefs.SetString(RefreshTokenKey, refreshToken);
        Prefs.SetString(TokenExpireKey, tokenExpire.ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
        loginStatus = LoginStatus.LOGIN;
        loginResult = sLogin;
        UpdateStorageAfterLogin(sLogin);
        EventManager.Instance.Trigger<LoginEvent>().Trigger();
        APIManager.Instance.HeartBeat();
        APIManager.Instance.CloseWebsocket();
        ChangeableConfig.Instance.SetGroupId(sLogin.GroupId);
    }

    /// <summary>Copies the login reply's facts into the common record without overwriting facts already held, except the player id and Facebook facts.</summary>
    public void UpdateStorageAfterLogin(SLogin sLogin)
    {
        var common = storageCommon;
        if (common == null) return;
        common.PlayerId = sLogin.PlayerId;
        if (!string.IsNullOrEmpty(sLogin.FacebookId)) common.FacebookId = sLogin.FacebookId;
        if (!string.IsNullOrEmpty(sLogin.FacebookName)) common.FacebookName = sLogin.FacebookName;
        if (!string.IsNullOrEmpty(sLogin.FacebookEmail)) common.FacebookEmail = sLogin.FacebookEmail;
        if (common.InstalledAt == 0) common.InstalledAt = sLogin.Timestamp;
        if (string.IsNullOrEmpty(common.Adid)) common.Adid = SystemInfomation.GetADID();
        if (sLogin.Region is { } region)
        {
            if (string.IsNullOrEmpty(common.Country)) common.Country = region.CountryCode;
            if (string.IsNullOrEmpty(common.Region)) common.Region = region.RegionCode;
            if (string.IsNullOrEmpty(common.TimeZone)) common.TimeZone = region.TimeZone;
        }
        if (string.IsNullOrEmpty(common.AppleAccountId)) common.AppleAccountId = sLogin.AppleAccountId;
    }

    /// <summary>The access token expired (error 16): forgets it; a logged-in player goes on with the refresh token, or logs out without one.</summary>
    public void OnTokenExpire()
    {
        tokenExpire = ulong.MaxValue;
        token = null;
        Prefs.DeleteKey(TokenKey);
        Prefs.DeleteKey(TokenExpireKey);
        Prefs.Save();
        // Without a refresh token nothing could log in from TOKEN_EXPIRED; LOGOUT lets the automatic login run.
        if (loginStatus == LoginStatus.LOGIN) loginStatus = string.IsNullOrEmpty(refreshToken) ? LoginStatus.LOGOUT : LoginStatus.TOKEN_EXPIRED;
    }

    /// <summary>The refresh token was rejected (error 17): forgets it and logs out.</summary>
    public void OnRefreshTokenExpire()
    {
        refreshToken = null;
        Prefs.DeleteKey(RefreshTokenKey);
        Prefs.Save();
        loginStatus = LoginStatus.LOGOUT;
        EventManager.Instance.Trigger<AccountLoginOtherDeviceEvent>().Trigger();
        SendEvent(CommonGameEventType.AccountLoginOtherDevice);
    }

    /// <summary>A socket reply says the Facebook authorisation expired.</summary>
    public void OnFacebookAuthExpire() => FacebookManager.Instance.OnFacebookAuthExpire();

    /// <summary>The automatic login: every 30 seconds of frames while logged out after the first login call, when a network is there.</summary>
    public void AutoLogin()
    {
        if (!loginCalled || loginStatus != LoginStatus.LOGOUT) return;
        autoLoginTimer += Time.DeltaTime;
        if (autoLoginTimer > AUTO_LOGIN_INTERVAL && APIManager.Instance.HasNetwork)
        {
            autoLoginTimer = 0;
            Login(static result => DebugUtil.Log("AutoLogin result = {0}", result), null);
        }
    }

    /// <summary>Forgets both tokens and logs out.</summary>
    public void Clear()
    {
        token = null;
        refreshToken = null;
        loginStatus = LoginStatus.LOGOUT;
        Prefs.DeleteKey(TokenKey);
        Prefs.DeleteKey(TokenExpireKey);
        Prefs.DeleteKey(RefreshTokenKey);
        Prefs.Save();
    }

    /// <summary>The per-frame step: the automatic login, then the refresh login while the token is expired.</summary>
    protected override void Update()
    {
        AutoLogin();
        if (loginStatus == LoginStatus.TOKEN_EXPIRED && !string.IsNullOrEmpty(refreshToken))
            Relogin(refreshToken, static result => DebugUtil.Log("relogin result = {0}", result));
    }

    private static void SendEvent(CommonGameEventType type, params string[] args) => BIManager.Instance.SendCommonGameEvent(type, args);
}
