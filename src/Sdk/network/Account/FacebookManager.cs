using System.Text.Json;
using Nubrix;
using Nubrix.PluginStructs;
using SDKEvents;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;
using CommonGameEventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace ZorvikU3DSDK.Account;

/// <summary>The account side of the Facebook login: one-shot results of the login plug-in, the permission request, friend lists and shares.</summary>
public sealed class FacebookManager : Manager<FacebookManager>
{
    /// <summary>The answer of every login operation while no Facebook login service is configured.</summary>
    public const string NotAvailableMessage = "not available on this desktop";

    private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = true };

    private UserLoginCallback? m_callback;
    private readonly MainThreadQueue callActionQueue = new();

    /// <summary>When true only Graph errors 190/460 ask for a token re-confirmation.</summary>
    public bool ReauthFacebookAccessTokenCareCode = true;

    /// <summary>The Facebook SDK's Graph requests; null where there is none (friend requests then answer an empty list).</summary>
    public static IFacebookGraph? Graph { get; set; }

    private static IUserLogin? Service => SDK.GetInstance().loginService;

    /// <summary>Subscribes the result handlers on the hub's Facebook dispatcher.</summary>
    protected override void InitImmediately()
    {
        ReauthFacebookAccessTokenCareCode = true;
        var dispatcher = SDK.GetInstance().loginDispatcher;
        dispatcher.onLoginOver += onLoginOver;
        dispatcher.onLogoutOver += onLogOutOver;
        dispatcher.onReauthAccessTokenOver += onReauthTokenOver;
    }

    /// <summary>Whether the player is logged in to Facebook.</summary>
    public bool IsLoggedIn() => Service?.CheckLoggedIn() ?? false;

    /// <summary>The Facebook player; starts a login first when not logged in; null until a login has completed.</summary>
    public UserInfo? GetUserInfo()
    {
        if (!IsLoggedIn()) Login(null);
        return Service?.GetUserInfo();
    }

    /// <summary>Logs in to Facebook: while logged in returns the player at once without calling <paramref name="callback"/>; otherwise stores it and returns null.</summary>
    public UserInfo? Login(UserLoginCallback? callback)
    {
        if (IsLoggedIn()) return GetUserInfo();
        if (Unavailable(callback)) return null;
        if (callback != null) m_callback = callback;
        Service!.Login(Permissions());
        return null;
    }

    /// <summary>Asks Facebook to re-authorise the access token.</summary>
    public void ReauthFacebookToken(UserLoginCallback? callback)
    {
        if (Unavailable(callback)) return;
        if (callback != null) m_callback = callback;
        Service!.ReauthToken(Permissions());
    }

    /// <summary>Logs out of Facebook.</summary>
    public void LogOut(UserLoginCallback? callback)
    {
        if (Unavailable(callback)) return;
        if (callback != null) m_callback = callback;
        Service!.Logout();
    }

    // Without a login service every operation ends at once as not supported, so the caller's failure path runs.
    private static bool Unavailable(UserLoginCallback? callback)
    {
        if (Service != null) return false;
        callback?.Invoke("FaceBook", null, new SDKError(Constants.kErrorNotSupported, 0, NotAvailableMessage));
        return true;
    }

    /// <summary>The permission codes the host configuration switches on, in code order.</summary>
    public static List<int> Permissions()
    {
        var permissions = new List<int>();
        var config = ConfigurationController.Instance;
        if (config == null) return permissions;
        if (config.kUserPermissionLoginToken) permissions.Add(Constants.kUserPermissionLoginToken);
        if (config.kUserPermissionBasicInfo) permissions.Add(Constants.kUserPermissionBasicInfo);
        if (config.kUserPermissionPublish) permissions.Add(Constants.kUserPermissionPublish);
        if (config.kUserPermissionFriendList) permissions.Add(Constants.kUserPermissionFriendList);
        return permissions;
    }

    private void onLoginOver(string pluginId, UserInfo? userInfo, SDKError? error)
    {
        if (error != null && error.err != 0) DebugUtil.Log("facebook登录失败{0}", error.errmsg);
        else DebugUtil.Log("facebook login {0} {1} {2} {3}", pluginId, userInfo?.userId, userInfo?.userName, error?.err ?? 0);
        Deliver(pluginId, userInfo, error);
    }

    private void onLogOutOver(string pluginId, UserInfo? userInfo, SDKError? error)
    {
        if (error != null && error.err != 0) DebugUtil.Log("解绑facebook失败{0}", error.errmsg);
        else DebugUtil.Log("解绑facebook成功");
        Deliver(pluginId, userInfo, error);
    }

    private void onReauthTokenOver(string pluginId, UserInfo? userInfo, SDKError? error)
    {
        if (error != null && error.err != 0) DebugUtil.Log("重新绑定facebook失败{0}", error.errmsg);
        else DebugUtil.Log("重新绑定facebook成功");
        Deliver(pluginId, userInfo, error);
    }

    private void Deliver(string pluginId, UserInfo? userInfo, SDKError? error)
    {
        var callback = m_callback;
        if (callback == null) return;
        m_callback = null;
        callback(pluginId, userInfo, error);
    }

    /// <summary>Hands queued friend results to their callers on the main thread.</summary>
    protected override void Update() => callActionQueue.Drain();

    /// <summary>Checks the native Facebook access state: 100 usable, 1 usable after a data-access re-authorisation, 0 not.</summary>
    public void RequestFBData(Action<int> action)
    {
        if (ZorvikNativeBridge.isFaceBookAccessTokenActive())
        {
            if (!ZorvikNativeBridge.isFacebookDataAccessExpired())
            {
                action(100);
                return;
            }
            DebugUtil.Log(" DataAccess is Expired, need ReauthorizeFacebookDataAccess");
            EventManager.Instance.Trigger<ReauthFacebookDataAccessPopEvent>().Trigger();
            SendEvent(CommonGameEventType.ReauthFacebookDataAccessPop);
            ZorvikNativeBridge.ReauthorizeFacebookDataAccess(action);
            return;
        }
        DebugUtil.Log(" AccessToken is inactive, need ReauthFacebookAccessToken");
        EventManager.Instance.Trigger<ReauthFacebookAccessTokenComfirmEvent>().Trigger();
        SendEvent(CommonGameEventType.ReauthFacebookAccessTokenComfirm);
        // The request ends here; answering it keeps every friend request to exactly one answer.
        action(0);
    }

    /// <summary>The player's Facebook friends who play the game; answered once, on the main thread, an empty list on any failure.</summary>
    public void GetFBFriendInGame(Action<List<FacebookFriendInfoModel>> action)
    {
        DebugUtil.Log("GetFBFriendInGame");
        if (string.IsNullOrEmpty(AccountManager.Instance.storageCommon?.FacebookId))
        {
            action([]);
            return;
        }
        FetchFriends("me/friends?fields=id,name,picture", list => callActionQueue.Enqueue(() => action(list)));
    }

    /// <summary>Friends who can be invited; answered once on the thread of the Graph result, an empty list on any failure.</summary>
    public void GetFBFriendInvitable(Action<List<FacebookFriendInfoModel>> action)
    {
        if (string.IsNullOrEmpty(AccountManager.Instance.storageCommon?.FacebookId))
        {
            action([]);
            return;
        }
        FetchFriends("/me/invitable_friends?fields=id,name,picture", action);
    }

    private void FetchFriends(string path, Action<List<FacebookFriendInfoModel>> deliver)
    {
        RequestFBData(code =>
        {
            if (code == 1)
            {
                EventManager.Instance.Trigger<ReauthFacebookDataAccessSuccessEvent>().Trigger();
                SendEvent(CommonGameEventType.ReauthFacebookDataAccessSuccess);
            }
            else if (code != 100)
            {
                EventManager.Instance.Trigger<ReauthFacebookDataAccessFailureEvent>().Trigger();
                SendEvent(CommonGameEventType.ReauthFacebookDataAccessFailure);
                deliver([]);
                return;
            }
            if (Graph is not { } graph)
            {
                deliver([]);
                return;
            }
            graph.Get(path, result =>
            {
                if (result.Error == null)
                {
                    deliver(ReadFriends(result.RawResult));
                    return;
                }
                DebugUtil.Log("Error fetching friends : " + result.Error);
                deliver([]);
                CheckGraphAPIError(result);
            });
        });
    }

    /// <summary>Maps a Graph friend-list reply; an unreadable reply or one without data gives an empty list.</summary>
    public static List<FacebookFriendInfoModel> ReadFriends(string? raw)
    {
        FacebookRawDataModel? model;
        try
        {
            model = JsonSerializer.Deserialize<FacebookRawDataModel>(raw ?? string.Empty, s_json);
        }
        catch (JsonException e)
        {
            DebugUtil.Log("FB friends json format = " + e.Message);
            return [];
        }
        if (model?.Data == null) return [];
        var list = new List<FacebookFriendInfoModel>(model.Data.Count);
        foreach (var friend in model.Data)
        {
            var picture = friend?.Picture?.Data;
            list.Add(new FacebookFriendInfoModel
            {
                Id = friend?.Id,
                Name = friend?.Name,
                AvatarUrl = picture?.Url ?? string.Empty,
                AvatarWidth = picture?.Width ?? 0,
                AvatarHeight = picture?.Height ?? 0,
                Is_sihouette = picture?.Is_sihouette ?? false,
            });
        }
        DebugUtil.Log("Friends Count = " + list.Count);
        return list;
    }

    /// <summary>Reports a failed Graph request to analytics and raises the token re-confirmation for an expired session.</summary>
    public void CheckGraphAPIError(FacebookGraphResult result)
    {
        BIManager.Instance.SendErrorEvent(new BiEventCommon.Types.ErrorEvent
        {
            Errno = "FacebookGraphAPIError",
            Errmsg = string.Format(System.Globalization.CultureInfo.InvariantCulture, "error : {0} result : {1}", result.Error, result.RawResult),
        });
        string type = string.Empty, code = string.Empty, subcode = string.Empty;
        try
        {
            using var doc = JsonDocument.Parse(result.RawResult ?? string.Empty);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object)
            {
                type = Text(error, "type").ToLowerInvariant();
                code = Text(error, "code");
                subcode = Text(error, "error_subcode");
            }
        }
        catch (JsonException e)
        {
            DebugUtil.Log("FB.API error json format = " + e.Message);
        }
        if (type != "oauthexception") return;
        if (!ReauthFacebookAccessTokenCareCode || (code == "190" && subcode == "460"))
            EventManager.Instance.Trigger<ReauthFacebookAccessTokenComfirmEvent>().Trigger();
    }

    private static string Text(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value)) return string.Empty;
        return value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : value.GetRawText();
    }

    /// <summary>Sends an app request to the first of the ids; always false.</summary>
    public bool SendRequest(List<string> facebookIds)
    {
        if (facebookIds.Count == 0 || Graph is not { } graph) return false;
        var form = new Dictionary<string, string>(StringComparer.Ordinal) { ["action_type"] = "SEND", ["message"] = "Come play" };
        graph.Post(facebookIds[0] + "/apprequests", form, result => DebugUtil.Log("SendRequest result " + result.RawResult));
        return false;
    }

    /// <summary>Opens the app-request dialog with the message.</summary>
    public bool AppRequest(string message)
    {
        Graph?.AppRequest(message, result => DebugUtil.Log("AppRequest result " + result.RawResult));
        return true;
    }

    /// <summary>Shares a link through the native messenger share.</summary>
    public bool MessangerShare(string linkUrl, string imageUrl, string pageId, string title, string subTitle, string buttonText) =>
        ZorvikNativeBridge.FBMessagerShare(linkUrl, imageUrl, pageId, title, subTitle, buttonText);

    /// <summary>Opens the link-share dialog; the caption and media source are not used.</summary>
    public bool FeedShare(Uri link, string? linkName, string? linkCaption, string? linkDescription, Uri? picture, string? mediaSource)
    {
        Graph?.ShareLink(link, linkName, linkDescription, picture);
        return true;
    }

    /// <summary>Does nothing.</summary>
    public void OnFacebookAuthExpire() { }

    /// <summary>Does nothing.</summary>
    public void HandleFacebookDelegate() { }

    /// <summary>Does nothing.</summary>
    public void HandleFacebookDelegate1() { }

    /// <summary>How many results wait for the main thread.</summary>
    internal int QueuedResults => callActionQueue.Count;

    private static void SendEvent(CommonGameEventType type) => BIManager.Instance.SendCommonGameEvent(type);
}
