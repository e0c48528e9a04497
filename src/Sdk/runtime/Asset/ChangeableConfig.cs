using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Outside;
using Moxaro.Engine.Storage;
using Nubrix;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK.Asset;

/// <summary>The player's A/B test group and access to remote configuration values: fetched remotely, confirmed with the game server, stored and passed to attribution.</summary>
public sealed class ChangeableConfig
{
    /// <summary>The remote key of the group and the preference key of the stored group.</summary>
    public const string KEY_GROUP = "group";

    /// <summary>The group answered when none is known.</summary>
    public const string DEFAULT_GROUP = "";

    /// <summary>Remote boolean: the player is predicted to be a likely payer.</summary>
    public const string REMOTE_CONFIG_PREDICT_KEY = "purchase_probability_most_likely";

    private static readonly TimeSpan s_cacheExpiration = TimeSpan.FromHours(12);
    private static readonly object syslock = new();
    private static ChangeableConfig? instance;

    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private string m_groupId = DEFAULT_GROUP;
    private bool m_isTarget;
    private bool m_hasNewRemoteData;

    /// <summary>The single instance, created on first use.</summary>
    public static ChangeableConfig Instance
    {
        get
        {
            if (instance == null)
            {
                lock (syslock) instance ??= new ChangeableConfig();
            }
            return instance;
        }
    }

    /// <summary>Set by every successful fetch.</summary>
    public bool HasNewRemoteData
    {
        get => m_hasNewRemoteData;
        set => m_hasNewRemoteData = value;
    }

    private static bool FirebaseReady => FirebaseState.Instance.Initialized;

    private static IRemoteConfig Remote => OutsideServices.RemoteConfig;

    /// <summary>Starts a fetch (values up to 12 hours old may serve, none when immediate or in a debug build); null when the service is not ready.</summary>
    /// <returns>The task of the completion step, which runs on the main thread.</returns>
    public Task? FetchDataAsync(bool fetchImmediately)
    {
        if (!FirebaseReady)
        {
            DebugUtil.Log("Firebase RemoteConfig Fetching data... Firebase Not Inited");
            return null;
        }
        DebugUtil.Log("Firebase RemoteConfig Fetching data...");
        var expiration = fetchImmediately || Application.IsDebugBuild ? TimeSpan.Zero : s_cacheExpiration;
        var fetch = Remote.FetchAsync(expiration);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The completion touches the preference store, the API client and attribution: it runs on the main thread.
        fetch.ContinueWith(task => MainThread.Post(() =>
        {
            try
            {
                FetchComplete(task);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
                throw;
            }
        }), TaskScheduler.Default);
        return done.Task;
    }

    /// <summary>The group held, else the remote group while the service is ready, else the default group.</summary>
    public string GetGroups()
    {
        if (!string.IsNullOrEmpty(m_groupId)) return m_groupId;
        if (FirebaseReady)
        {
            var remote = Remote.GetString(KEY_GROUP);
            return string.IsNullOrEmpty(remote) ? DEFAULT_GROUP : remote;
        }
        return DEFAULT_GROUP;
    }

    /// <summary>Sets and stores the group and passes it to attribution; an empty id only clears the stored group and the target flag.</summary>
    public void SetGroupId(string? groupId)
    {
        if (string.IsNullOrEmpty(groupId))
        {
            m_isTarget = false;
            Prefs.DeleteKey(KEY_GROUP);
            Prefs.Save();
            return;
        }
        m_groupId = groupId;
        m_isTarget = true;
        Prefs.SetString(KEY_GROUP, groupId);
        Prefs.Save();
        SetDataTrakerGroupId(groupId);
    }

    /// <summary>Passes a non-empty group to the attribution plug-in as the partner parameter "abtests", when there is one.</summary>
    public void SetDataTrakerGroupId(string? groupId)
    {
        if (string.IsNullOrEmpty(groupId)) return;
        if (HostSeams.Plugins?.adjustPlugin is not { } attribution) return;
        attribution.SetPartnerParameter("abtests", groupId);
        DebugUtil.Log("Sync ABTest to adjust " + groupId);
    }

    /// <summary>True after a group was set in this run, or while a non-empty group is stored.</summary>
    public bool IsTargetPlayer()
    {
        if (m_isTarget) return true;
        return Prefs.HasKey(KEY_GROUP) && !string.IsNullOrEmpty(Prefs.GetString(KEY_GROUP));
    }

    /// <summary>The remote text of a key while the service is ready and it is not empty, else its local default; null for a blank key.</summary>
    public string? GetRemoteStringValue(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            DebugUtil.LogWarning("ChangeableConfig: key must not be null or empty");
            return null;
        }
        if (FirebaseReady && Remote.GetString(key) is { Length: > 0 } remote) return remote;
        return defaults.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>Keeps a local default for a key and answers the remote text when there is one, else the default; null (nothing kept) for a blank key or value.</summary>
    public string? AddChangeableConfig(string? key, string? value)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return null;
        defaults[key] = value;
        if (FirebaseReady && Remote.GetString(key) is { Length: > 0 } remote) return remote;
        return value;
    }

    /// <summary>Always true.</summary>
    public bool EnableDefaultConfig() => true;

    /// <summary>Forgets the instance; for tests.</summary>
    internal static void ResetForTests()
    {
        lock (syslock) instance = null;
    }

    private void FetchComplete(Task fetch)
    {
        if (fetch.IsCanceled) DebugUtil.Log("Firebase RemoteConfig Fetch canceled.");
        else if (fetch.IsFaulted) DebugUtil.Log("Firebase RemoteConfig Fetch encountered an error.");
        else if (fetch.IsCompleted) DebugUtil.Log("Firebase RemoteConfig Fetch completed successfully!");

        var info = Remote.Info;
        switch (info.LastFetchStatus)
        {
            case RemoteConfigFetchStatus.Success:
                Remote.Activate();
                m_hasNewRemoteData = true;
                onFetchSuccess();
                DebugUtil.Log("Remote data loaded and ready (last fetch time {0}).", info.FetchTime);
                break;
            case RemoteConfigFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case RemoteConfigFailureReason.Throttled:
                        DebugUtil.Log("Fetch throttled until " + info.ThrottledEndTime);
                        break;
                    case RemoteConfigFailureReason.Error:
                        DebugUtil.Log("Fetch failed for unknown reason");
                        break;
                    default:
                        DebugUtil.Log("Fetch failed for other reason : " + info.LastFetchFailureReason);
                        break;
                }
                break;
            case RemoteConfigFetchStatus.Pending:
                DebugUtil.Log("Latest Fetch call still pending.");
                break;
        }
    }

    private void onFetchSuccess()
    {
        m_groupId = GetGroups();
        bool likelyPayer;
        try
        {
            likelyPayer = FirebaseReady && Remote.GetBoolean(REMOTE_CONFIG_PREDICT_KEY);
        }
        catch (FormatException e)
        {
            // The rest of this fetch's success step is skipped, as when the read fails in the service itself.
            DebugUtil.LogError("Firebase RemoteConfig: \"" + REMOTE_CONFIG_PREDICT_KEY + "\" is not boolean text: " + e.Message);
            return;
        }
        if (likelyPayer) OutsideServices.Analytics.LogEvent("prediction_payer");
        if (string.IsNullOrEmpty(m_groupId)) return;
        var network = CloudServices.Current;
        if (network == null) return;
        network.Send<CGetTestGroups, SGetTestGroups>(new CGetTestGroups(), reply =>
        {
            if (reply.GroupIds.Count > 0) SetGroupId(reply.GroupIds[0]);
        }, (code, message, _) => DebugUtil.LogError("Get test groups failed: {0} {1}", code, message));
    }
}
