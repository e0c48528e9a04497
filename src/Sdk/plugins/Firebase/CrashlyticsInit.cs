using System.Globalization;
using Moxaro.Engine.Outside;
using Moxaro.Engine.Scene;
using SDKEvents;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Network;
using CommonGameEventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace Nubrix;

/// <summary>Finishes the analytics service's start after its dependency check, sets the player id as user id once, and relays messaging tokens and dynamic links.</summary>
public sealed class CrashlyticsInit : Component
{
    private bool userIdSet;

    /// <inheritdoc />
    protected override void Start()
    {
        var sdk = OutsideServices.Firebase;
        sdk.CheckAndFixDependenciesAsync().ContinueWith(t => OnChecked(sdk, t.IsCompletedSuccessfully ? t.Result : -1), TaskScheduler.Default);
    }

    // May run on a worker thread: it only flips the ready flag and subscribes.
    private void OnChecked(IFirebaseSdk sdk, int status)
    {
        if (status != 0)
        {
            DebugUtil.Log("Firebase Plugin.Initialized5");
            DebugUtil.LogError("Could not resolve all Firebase dependencies: {0}", status);
            return;
        }
        DebugUtil.Log("Firebase Plugin.Initialized1");
        sdk.TokenReceived += OnTokenReceived;
        sdk.MessageReceived += OnMessageReceived;
        sdk.DynamicLinkReceived += OnDynamicLink;
        DebugUtil.Log("Firebase Plugin.Initialized2");
        FirebaseState.Instance.Initialized = true;
        DebugUtil.Log("Firebase Plugin.Initialized4");
        _ = ChangeableConfig.Instance.FetchDataAsync(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (userIdSet) return;
        if (!StorageManager.Instance.Inited || !FirebaseState.Instance.Initialized) return;
        var common = Storage.common;
        if (common == null || common.PlayerId == 0) return;
        var id = common.PlayerId.ToString(CultureInfo.InvariantCulture);
        OutsideServices.Firebase.SetUserId(id);
        OutsideServices.Firebase.SetCrashlyticsUserId(id);
        userIdSet = true;
    }

    /// <summary>A new or refreshed messaging token: raised as a host event, reported, and kept in the common storage; the token is never logged.</summary>
    public static void OnTokenReceived(string token)
    {
        DebugUtil.Log("Firebase Received Registration Token.");
        EventManager.Instance.Trigger<FirebaseInstanceIdReceived>().Data(token).Trigger();
        BIManager.Instance.SendCommonGameEvent(CommonGameEventType.FirebaseIdUpdated, token);
        if (Storage.common is { } common) common.FirebaseInstanceId = token;
    }

    /// <summary>A received message: its sender is logged.</summary>
    public static void OnMessageReceived(string from) => DebugUtil.Log("Firebase Received a new message from: " + from);

    /// <summary>A dynamic link: logged and raised with its query pairs as a deep-link event.</summary>
    public static void OnDynamicLink(Uri url)
    {
        DebugUtil.Log("Received dynamic link {0}", url.OriginalString);
        DebugUtil.Log("Received dynamic link Host {0}", url.Host);
        DebugUtil.Log("Received dynamic link HostType {0}", url.HostNameType);
        DebugUtil.Log("Received dynamic link Query {0}", url.Query);
        var query = Utils.ParseQueryString(url.Query.TrimStart('?'));
        EventManager.Instance.Trigger<DeepLinkEvent>().Data(query).Trigger();
    }
}
