/*
 * Drives the social-login SDK and reports each outcome on the hub's Facebook dispatcher. Login,
 * ReauthToken and ChangePermission turn permission codes into names, open the SDK's dialog through
 * ShowLogin and finish in a callback of their own. Those callbacks make or update the record in
 * m_UserInfo from the SDK's access token and report through Raise. Initialize has to run first,
 * because Raise drops results while m_MyDefine is null, as it is again after DisposePlugin.
 * LogAdEvent stands apart: it sends app events to the SDK and raises nothing.
 */
using System.Text.Json;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Outside;
using Nubrix.PluginStructs;
using ZorvikU3DSDK;

namespace Nubrix;

/// <summary>The Facebook login plug-in: logins, re-authorisation, permission changes, the profile refresh and ad app events, reported on the hub's Facebook dispatcher.</summary>
/// <remarks>Results are raised on the thread the SDK calls back on; the plug-in keeps no lock. No token is ever logged.</remarks>
public sealed class FacebookSDKPlugin : IUserLogin
{
    private const string PublicProfile = "public_profile";
    /// <summary>
    /// Used twice: as a permission name asked for at login and as the key under which
    /// RefreshUserInfo finds the address in the Graph reply, so a change here touches both.
    /// </summary>
    private const string Email = "email";
    private const string PublishActions = "publish_actions";
    private const string UserFriends = "user_friends";
    private const string MeQuery = "/me?fields=name,id,email,picture";

    private readonly ISocialLoginSdk m_Sdk;
    private float m_LastTimeScale;
    /// <summary>
    /// The held record: replaced by a login or re-authorisation, edited in place by a refresh or a
    /// permission change, null before the first login and after Logout. GetUserInfo hands out this
    /// same object, so in-place edits show through to its callers. volatile covers the swap of the
    /// reference, not the edits to its fields.
    /// </summary>
    private volatile UserInfo? m_UserInfo;
    private volatile PluginDefine? m_MyDefine;

    /// <summary>A plug-in over the social-login SDK; <see cref="Initialize"/> starts it.</summary>
    public FacebookSDKPlugin(ISocialLoginSdk sdk) => m_Sdk = sdk;

    private static UserLoginDispatcher Dispatcher => SDK.GetInstance().loginDispatcher;

    /// <summary>Starts the SDK, or tells it the app was activated when it is running already.</summary>
    public void Initialize()
    {
        // Set before the SDK is touched, because a result raised while the definition is null is
        // dropped.
        m_MyDefine = new PluginDefine(string.Empty, Constants.FaceBook, "1.0");
        if (m_Sdk.IsInitialized) m_Sdk.ActivateApp();
        else m_Sdk.Init(InitCallback, OnHideGame);
        DebugUtil.Log("FacebookSDKPlugin.Initialize ----> the fb appId is {0}", m_Sdk.AppId);
    }

    private void InitCallback()
    {
        // The end of Init does not by itself mean success, so the SDK's flag is asked again. A
        // failed start is logged as a warning and raises nothing on the dispatcher.
        if (m_Sdk.IsInitialized) m_Sdk.ActivateApp();
        else SDK.FormatWarning("FacebookSDKPlugin ----> Failed to Initialize Facebook SDK");
    }

    /// <summary>Pauses the game while the SDK's interface covers it and restores the time scale when it is shown again.</summary>
    public void OnHideGame(bool isGameShown)
    {
        if (!isGameShown)
        {
            // The scale is saved rather than assumed to be 1: a game running at 0.5 is stopped at
            // 0 and goes back to 0.5 when shown. Saving has to come before the 0 is written.
            m_LastTimeScale = Time.TimeScale;
            Time.TimeScale = 0;
        }
        else
        {
            Time.TimeScale = m_LastTimeScale;
        }
    }

    /// <inheritdoc />
    public override void DisposePlugin(string pluginName) => m_MyDefine = null;

    /// <inheritdoc />
    public override UserInfo? GetUserInfo() => m_UserInfo;

    /// <inheritdoc />
    public override int GetUserLoginStatus() => m_UserInfo?.status ?? Constants.kLoginStatusUnknown;

    /// <inheritdoc />
    public override void Login(List<int> allPermission)
    {
        DebugUtil.Log("FacebookSDKPlugin.Login");
        var requested = decodePermission(allPermission);
        if (ValidToken() is { } token)
        {
            DebugUtil.Log("FacebookSDKPlugin.Login ----> there is a existing token");
            var missing = false;
            // One missing name is enough to need the dialog. Code 2 asks for public_profile and
            // email, so a token granting public_profile alone leads to ShowLogin; an empty request
            // leaves nothing missing, and a valid token answers it.
            foreach (var permission in requested)
            {
                if (token.Permissions.IndexOfEx(permission) >= 0) continue;
                DebugUtil.Log("FacebookSDKPlugin.Login ----> permission {0} requested is not exists", permission);
                missing = true;
            }
            if (!missing)
            {
                // The shortcut shares the dialog's callback, with a null result. AuthCallback
                // finds the valid token and reports success; should the token expire between the
                // two checks, its last branch reports an unknown error.
                AuthCallback(null);
                return;
            }
            DebugUtil.Log("FacebookSDKPlugin.Login ----> because permission not satisfy, we still will login.");
        }
        ShowLogin(requested, AuthCallback);
    }

    // The token check comes first: a dialog cancelled over a still valid token is a login.
    private void AuthCallback(SocialLoginResult? result)
    {
        if (ValidToken() is { } token)
        {
            // A login makes a fresh record, so a name fetched by an earlier RefreshUserInfo is
            // empty until the next refresh.
            var info = NewUserInfo(token);
            m_UserInfo = info;
            Raise(Dispatcher.ProcessLoginOver, info, Success());
        }
        else if (result is { Cancelled: false })
        {
            DebugUtil.Log("FacebookSDKPlugin.AuthCallback ----> login error {0}", result.Error);
            Raise(Dispatcher.ProcessLoginOver, m_UserInfo, new SDKError(Constants.kErrorChannelError, -1, result.Error));
        }
        else if (result != null)
        {
            DebugUtil.Log("FacebookSDKPlugin.AuthCallback ----> login canceled");
            Raise(Dispatcher.ProcessLoginOver, m_UserInfo, new SDKError(Constants.kErrorUserCanceled, 0, "user canceled"));
        }
        else
        {
            SDK.FormatWarning("FacebookSDKPlugin.AuthCallback ----> result is null, but token is illigal, this shouldn't happen");
            Raise(Dispatcher.ProcessLoginOver, m_UserInfo, new SDKError(Constants.kErrorUnknown, 0, "result is null, but token is illigal, this shouldn't happen"));
        }
    }

    /// <inheritdoc />
    public override void ReauthToken(List<int> allPermission)
    {
        DebugUtil.Log("facebooksdk ReauthToken 1");
        ShowLogin(decodePermission(allPermission), ReAuthCallback);
    }

    // Unlike a login, a cancelled dialog is a cancellation even over a valid token.
    private void ReAuthCallback(SocialLoginResult? result)
    {
        // The order of the tests sets the outcome: no result, then cancellation, then a missing or
        // expired token, and success last. Success rests on the token; result.Error is passed on
        // in the third case.
        if (result == null)
        {
            SDK.FormatWarning("FacebookSDKPlugin.ReAuthCallback ----> result is null, but token is illigal, this shouldn't happen");
            Raise(Dispatcher.ProcessReauthAccessTokenOver, m_UserInfo,
                new SDKError(Constants.kErrorUnknown, 0, "ReAuthCallback result is null, but token is illigal, this shouldn't happen"));
        }
        else if (result.Cancelled)
        {
            DebugUtil.Log("FacebookSDKPlugin.ReAuthCallback ----> login canceled");
            Raise(Dispatcher.ProcessReauthAccessTokenOver, m_UserInfo, new SDKError(Constants.kErrorUserCanceled, 0, "ReAuthCallback user canceled"));
        }
        else if (ValidToken() is not { } token)
        {
            DebugUtil.Log("FacebookSDKPlugin.ReAuthCallback ----> login error {0}", result.Error);
            Raise(Dispatcher.ProcessReauthAccessTokenOver, m_UserInfo, new SDKError(Constants.kErrorChannelError, -1, result.Error));
        }
        else
        {
            var info = NewUserInfo(token);
            m_UserInfo = info;
            Raise(Dispatcher.ProcessReauthAccessTokenOver, info, Success());
        }
    }

    /// <inheritdoc />
    public override bool CheckLoggedIn() => m_Sdk.IsLoggedIn && m_UserInfo != null;

    /// <inheritdoc />
    public override void RefreshUserInfo()
    {
        DebugUtil.Log("FacebookSDKPlugin.Refreshing UserInfo");
        // The reply may arrive later, so the record is looked up inside the callback: after a
        // Logout in between, the outcome is "should login first" rather than a profile written to
        // a dropped record.
        m_Sdk.GraphGet(MeQuery, result =>
        {
            if (result.Cancelled)
            {
                Raise(Dispatcher.ProcessRefreshUserInfoOver, m_UserInfo, new SDKError(Constants.kErrorUserCanceled, 0, "canceled"));
            }
            else if (!string.IsNullOrEmpty(result.Error))
            {
                Raise(Dispatcher.ProcessRefreshUserInfoOver, m_UserInfo, new SDKError(Constants.kErrorChannelError, -1, result.Error));
            }
            else if (m_UserInfo is { } info)
            {
                var members = ReadMembers(result.RawResult);
                // The held record is edited in place, and a member absent from the reply becomes
                // an empty string, replacing the earlier value. User id, token and permissions
                // stay as they were.
                info.userName = members.GetDefault("name", string.Empty);
                info.email = members.GetDefault(Email, string.Empty);
                DebugUtil.Log("FacebookSDKPlugin.Refreshing UserInfo {0}  {1}", info.userName, info.email);
                Raise(Dispatcher.ProcessRefreshUserInfoOver, info, Success());
            }
            else
            {
                Raise(Dispatcher.ProcessRefreshUserInfoOver, null, new SDKError(Constants.kErrorNotLogin, 0, "should login first"));
            }
        });
    }

    /// <inheritdoc />
    public override void ChangePermission(List<int> allPermission)
    {
        DebugUtil.Log("FacebookSDKPlugin.ChangePermission");
        ShowLogin(decodePermission(allPermission), PermissionCallback);
    }

    /// <summary>
    /// A null result gets past the first two tests and is settled by the token, so here, unlike in
    /// ReAuthCallback, null is not an error in itself.
    /// </summary>
    private void PermissionCallback(SocialLoginResult? result)
    {
        if (result is { Cancelled: true })
        {
            DebugUtil.Log("FacebookSDKPlugin.PermissionCallback ----> permission canceled");
            Raise(Dispatcher.ProcessChangePermissionOver, m_UserInfo, new SDKError(Constants.kErrorUserCanceled, 0, "user canceled"));
            return;
        }
        if (!string.IsNullOrEmpty(result?.Error))
        {
            DebugUtil.Log("FacebookSDKPlugin.PermissionCallback ----> permisssion error {0}", result.Error);
            Raise(Dispatcher.ProcessChangePermissionOver, m_UserInfo, new SDKError(Constants.kErrorChannelError, -1, result.Error));
            return;
        }
        if (m_Sdk.CurrentAccessToken is not { } token)
        {
            // Nothing to take the new permissions from: a failure, not a record without a token.
            SDK.FormatWarning("FacebookSDKPlugin.PermissionCallback ----> no access token after the permission change");
            Raise(Dispatcher.ProcessChangePermissionOver, m_UserInfo, new SDKError(Constants.kErrorUnknown, 0, "PermissionCallback no access token"));
            return;
        }
        // Without a held record (a change before any login) a new one is made, as a login does.
        var info = m_UserInfo;
        // Fill rewrites token, user id, status and permissions but leaves name and email, so a
        // permission change keeps the fetched profile. A new record goes into the field and the
        // local together, so handlers get the object that GetUserInfo returns.
        if (info == null) m_UserInfo = info = NewUserInfo(token);
        else Fill(info, token);
        Raise(Dispatcher.ProcessChangePermissionOver, info, Success());
    }

    /// <inheritdoc />
    public override void Logout()
    {
        m_Sdk.LogOut();
        // The record goes before the event is raised, so a handler asking GetUserInfo or
        // CheckLoggedIn already sees the logged-out state.
        m_UserInfo = null;
        Raise(Dispatcher.ProcessLogoutOver, null, Success());
    }

    /// <inheritdoc />
    public override void LogAdEvent(AD_Type ad_Type, AD_Event_Type event_Type)
    {
        string adType;
        // Both values are translated before anything is sent, and an unsupported one ends the call
        // with a warning. Interstitial with Click, for example, becomes the event AdClick with
        // ad_type Interstitial.
        switch (ad_Type)
        {
            case AD_Type.Interstitial: adType = "Interstitial"; break;
            case AD_Type.RewardVideo: adType = "Rewarded"; break;
            default:
                DebugUtil.LogWarning("Ad Type Not Supported");
                return;
        }
        string eventName;
        switch (event_Type)
        {
            case AD_Event_Type.Impression: eventName = "AdImpression"; break;
            case AD_Event_Type.Click: eventName = "AdClick"; break;
            default:
                DebugUtil.LogWarning("Ad Event Type Not Supported");
                return;
        }
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal) { ["ad_type"] = adType };
        // An event that arrives before the SDK is up is dropped, not queued.
        if (m_Sdk.IsInitialized) m_Sdk.LogAppEvent(eventName, 1.0f, parameters);
    }

    /// <summary>The SDK's current access token, or null; a secret, never to be logged.</summary>
    public SocialAccessToken? GetAccessToken() => m_Sdk.CurrentAccessToken;

    /// <summary>The app id the SDK was configured with.</summary>
    public string GetAppId() => m_Sdk.AppId;

    /// <summary>The permission names for the codes, in a fixed order whatever the input order.</summary>
    public static List<string> decodePermission(List<int>? permissions)
    {
        var names = new List<string>();
        if (permissions == null) return names;
        // Names follow the order of these tests and appear once however often a code is repeated:
        // 4, 2, 2 gives public_profile, email, user_friends. A code with no test here adds
        // nothing.
        if (permissions.CheckContains(Constants.kUserPermissionBasicInfo))
        {
            names.Add(PublicProfile);
            names.Add(Email);
        }
        if (permissions.CheckContains(Constants.kUserPermissionPublish)) names.Add(PublishActions);
        if (permissions.CheckContains(Constants.kUserPermissionFriendList)) names.Add(UserFriends);
        return names;
    }

    /// <summary>The codes kept in a login record for the granted names: 3 first, then 2, 3 and 4 for "public_profile", "publish" and "user_friends".</summary>
    public static List<int> encodePermission(IEnumerable<string>? permissions)
    {
        // The names public_profile and user_friends give 3, 2, 4. A granted email has no code of
        // its own, and null gives the single 3.
        var codes = new List<int> { Constants.kUserPermissionPublish };
        if (permissions == null) return codes;
        var names = permissions.ToListEx();
        if (names.CheckContains(PublicProfile)) codes.Add(Constants.kUserPermissionBasicInfo);
        if (names.CheckContains("publish")) codes.Add(Constants.kUserPermissionPublish);
        if (names.CheckContains(UserFriends)) codes.Add(Constants.kUserPermissionFriendList);
        return codes;
    }

    private void ShowLogin(List<string> requested, Action<SocialLoginResult?> callback)
    {
        // A single publish name sends the whole list, read names included, down the publish route.
        if (requested.CheckContains(PublishActions)) m_Sdk.LogInWithPublishPermissions(requested, callback);
        else m_Sdk.LogInWithReadPermissions(requested, callback);
    }

    // A token is valid while the SDK holds one that expires later than now.
    private SocialAccessToken? ValidToken() => m_Sdk.CurrentAccessToken is { } token && token.ExpirationTime > Clock.LocalNow ? token : null;

    private static UserInfo NewUserInfo(SocialAccessToken token)
    {
        var info = new UserInfo { userName = string.Empty };
        Fill(info, token);
        return info;
    }

    private static void Fill(UserInfo info, SocialAccessToken token)
    {
        info.userToken = token.TokenString;
        info.userId = token.UserId;
        info.status = Constants.kLoginStatusUserLogin;
        info.userPermissions = encodePermission(token.Permissions);
        foreach (var permission in token.Permissions) DebugUtil.Log("FacebookSDKPlugin ----> granted permission {0}", permission);
    }

    // The top-level text members of a Graph reply; other members as their JSON text, nothing for a reply that is no object.
    private static Dictionary<string, string> ReadMembers(string? raw)
    {
        var members = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(raw)) return members;
        try
        {
            using var doc = JsonDocument.Parse(raw);
            // EnumerateObject throws InvalidOperationException on an array or a number, which the
            // JsonException handler below would not catch, so other kinds leave here with an empty
            // result.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return members;
            // The reply {"name":"Ann","picture":{"data":1}} gives name as Ann and picture as the
            // text {"data":1}. A repeated member keeps its last value. The values are strings of
            // their own, so they outlive the disposed document.
            foreach (var member in doc.RootElement.EnumerateObject())
                members[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() ?? string.Empty : member.Value.GetRawText();
        }
        catch (JsonException e)
        {
            DebugUtil.Log("FacebookSDKPlugin.Refreshing UserInfo ----> reply is not JSON: {0}", e.Message);
        }
        return members;
    }

    private static SDKError Success() => new(Constants.kErrorSuccess, 0, string.Empty);

    // After DisposePlugin the plug-in has no definition and raises nothing more.
    private void Raise(Action<string, UserInfo?, SDKError?> raise, UserInfo? info, SDKError error)
    {
        // Read once into a local, so a DisposePlugin on another thread cannot turn it null between
        // the test and the use.
        var define = m_MyDefine;
        if (define == null)
        {
            DebugUtil.Log("FacebookSDKPlugin ----> disposed, result dropped");
            return;
        }
        raise(define.m_PluginName, info, error);
    }
}
