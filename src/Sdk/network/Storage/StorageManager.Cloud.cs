using System.Globalization;
using SDKEvents;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK.Network;

// The cloud copy: uploads, the check after login, creation, conflicts and the common-record refresh.
public sealed partial class StorageManager
{
    private bool syncLock;
    private float refreshIntervalMax = 64f;
    private float refreshInterval = 1f;
    private float refreshTick;
    private bool _versionRefused;

    /// <summary>The highest profile version taken from the server: above it the counter would have no room left to pass it, and every later upload would stop.</summary>
    public const ulong MaxSoundVersion = long.MaxValue;

    /// <summary>Whether a profile request is in flight.</summary>
    public bool IsSyncing => syncLock;

    private static bool HasLogin => APIManager.Account.HasLogin;

    private void UploadCheck(float dt)
    {
        RemoteTickTime += dt;
        if (!(RemoteTickTime > remoteInterval || SyncForceRemote) || syncLock || InConflict || _localVersion <= _remoteVersionACK) return;
        if (!HasLogin || !APIManager.Instance.HasNetwork) return;
        SyncForceRemote = false;
        RemoteTickTime = 0;
        UploadProfile();
    }

    /// <summary>Uploads the profile now when logged in and no profile request runs, and writes the local copy in the same frame.</summary>
    public void UploadProfile()
    {
        if (!HasLogin || syncLock || _profileUnread) return;
        syncLock = true;
        if (_remoteVersionACK >= _remoteVersionSYN) RemoteVersionSYN = _localVersion;
        var json = ToJson();
        var request = new CUpdateProfile
        {
            Profile = new Profile { Json = json, Version = _localVersion },
            OldVersion = _remoteVersionACK,
        };
        // The document holds the device id and tokens: its size is logged, never its text.
        DebugUtil.Log("start upload profile : {0} characters, version {1}", json.Length, _localVersion);
        APIManager.Instance.Send<CUpdateProfile, SUpdateProfile>(request, OnUploaded, OnUploadFailed);
        SaveToLocal();
    }

    private void OnUploaded(SUpdateProfile reply)
    {
        syncLock = false;
        if (reply.Profile == null)
        {
            // A success that names no version confirms nothing.
            DebugUtil.LogWarning("upload profile success without a profile; nothing is confirmed");
            return;
        }
        DebugUtil.Log("upload profile successs, version  = {0}", reply.Profile.Version);
        if (!IsPassable(reply.Profile.Version)) return;
        if (reply.Profile.Version > _remoteVersionACK) RemoteVersionACK = reply.Profile.Version;
    }

    private void OnUploadFailed(ErrorCode code, string text, SUpdateProfile? reply)
    {
        DebugUtil.Log("upload profile error {0}   {1}", code, text);
        switch (code)
        {
            case ErrorCode.ProfileVersionConflictionError when reply?.Profile != null:
                OnServerProfileConfict(reply.Profile, null);
                syncLock = false;
                break;
            case ErrorCode.ProfileNotExistsError:
                CreateProfile(result => DebugUtil.Log("create profile when upload not exists result: {0}", result ? "True" : "False"));
                break;
            default:
                // A conflict answer without the server's copy has nothing to settle: a plain failure.
                syncLock = false;
                break;
        }
    }

    /// <summary>The profile check after a login: fetch, create on 49, settle a conflict on 50; the callback learns whether it succeeded.</summary>
    public void GetOrCreateProfile(Action<bool>? callback)
    {
        // A profile that could not be read neither creates the cloud copy nor settles a conflict with it.
        if (!HasLogin || _profileUnread)
        {
            callback?.Invoke(false);
            return;
        }
        syncLock = true;
        Milestone(BiEventCommon.Types.CommonGameEventType.ProfileGetStart);
        APIManager.Instance.Send<CGetProfile, SGetProfile>(new CGetProfile { OldVersion = _remoteVersionACK },
            _ =>
            {
                Milestone(BiEventCommon.Types.CommonGameEventType.ProfileGetSucess);
                syncLock = false;
                callback?.Invoke(true);
                EventManager.Instance.Trigger<ProfileFetchedEvent>().Trigger();
            },
            (code, text, reply) =>
            {
                Milestone(BiEventCommon.Types.CommonGameEventType.ProfileGetFailure, code.ToString(), text);
                if (code == ErrorCode.ProfileNotExistsError)
                {
                    CreateProfile(callback);
                    return;
                }
                syncLock = false;
                if (code == ErrorCode.ProfileVersionConflictionError && reply?.Profile != null) OnServerProfileConfict(reply.Profile, callback);
                else callback?.Invoke(false);
            });
    }

    private void CreateProfile(Action<bool>? callback)
    {
        var request = new CCreateProfile { Profile = new Profile { Json = ToJson(), Version = _localVersion } };
        Milestone(BiEventCommon.Types.CommonGameEventType.ProfileCreateStart);
        APIManager.Instance.Send<CCreateProfile, SCreateProfile>(request,
            _ =>
            {
                Milestone(BiEventCommon.Types.CommonGameEventType.ProfileCreateSuccess);
                syncLock = false;
                DebugUtil.Log("create profile success");
                RemoteVersionACK = request.Profile.Version;
                callback?.Invoke(true);
                EventManager.Instance.Trigger<ProfileCreatedEvent>().Trigger();
            },
            (code, text, _) =>
            {
                Milestone(BiEventCommon.Types.CommonGameEventType.ProfileCreateFailure, code.ToString(), text);
                syncLock = false;
                DebugUtil.LogError("create profile failed errno = {0} errmsg = {1}", code, text);
                callback?.Invoke(false);
            });
    }

    private void OnServerProfileConfict(Profile serverProfile, Action<bool>? callback, bool fromServer = true)
    {
        DebugUtil.LogWarning("profile conflict: remote_version={0} remote_version_ack={1} remote_version_local={2}, local_version={3} force={4}",
            serverProfile.Version, _remoteVersionACK, _remoteVersionSYN, _localVersion, serverProfile.Force);
        if (fromServer && !IsPassable(serverProfile.Version))
        {
            callback?.Invoke(false);
            return;
        }
        if (callback != null) conflictResolvedCallback = callback;
        if (serverProfile.Force)
        {
            if (!IsJsonObject(serverProfile.Json))
            {
                DebugUtil.LogWarning("profile conflict: the forced server profile is not a JSON object; the local data is kept.");
                Resolve(serverProfile, false, fromServer);
            }
            else
            {
                Resolve(serverProfile, true, fromServer);
            }
            return;
        }
        if (serverProfile.Version == _remoteVersionACK)
        {
            RemoteVersionSYN = serverProfile.Version;
            return;
        }
        if (serverProfile.Version == _remoteVersionSYN)
        {
            RemoteVersionACK = serverProfile.Version;
            return;
        }
        InConflict = true;
        EventManager.Instance.Trigger<ProfileConflictEvent>().Data(serverProfile).Trigger();
        Milestone(BiEventCommon.Types.CommonGameEventType.ProfileConflict,
            Text(serverProfile.Version), Text(_remoteVersionACK), Text(_remoteVersionSYN), Text(_localVersion), Flag(serverProfile.Force));
    }

    /// <summary>Ends a conflict: with <paramref name="useServer"/> the server's copy replaces the records, else the local data stays ahead of the server's version.</summary>
    public void ResolveProfileConfict(Profile serverProfile, bool useServer)
    {
        ArgumentNullException.ThrowIfNull(serverProfile);
        Resolve(serverProfile, useServer, fromServer: true);
    }

    // A copy from the server meets the checks a stored record meets at load before it is taken; the cleared local copy of ClearAll needs none.
    private void Resolve(Profile serverProfile, bool useServer, bool fromServer)
    {
        if (fromServer && !IsPassable(serverProfile.Version))
        {
            InConflict = false;
            return;
        }
        if (useServer && !IsReadable(serverProfile.Json))
        {
            // Parsed before anything is cleared: an unreadable copy never wipes the profile.
            DebugUtil.LogWarning("profile conflict: the server profile cannot be read; the local data is kept.");
            useServer = false;
        }
        if (useServer && fromServer && !IsSoundCopy(serverProfile.Json, out var why))
        {
            DebugUtil.LogFailure("[storage] the cloud profile at version {0} holds a value no play could make ({1}); it is refused and the local record kept.", serverProfile.Version, why);
            useServer = false;
        }
        if (useServer)
        {
            Clear();
            FromJson(serverProfile.Json);
            RemoteVersionACK = serverProfile.Version;
            RemoteVersionSYN = serverProfile.Version;
            _localVersion = serverProfile.Version;
            var clear = GetStorage<StorageCommon>() is { } common && common.PlayerId == 0;
            EventManager.Instance.Trigger<ProfileReplacedEvent>().Data(clear).Trigger();
            Milestone(BiEventCommon.Types.CommonGameEventType.ProfileReplaced, Flag(clear));
        }
        else
        {
            RemoteVersionACK = serverProfile.Version;
            RemoteVersionSYN = _remoteVersionACK;
            if (_remoteVersionACK >= _localVersion) _localVersion = _remoteVersionACK + 1;
        }
        SaveToLocal();
        EventManager.Instance.Trigger<ProfileResolvedEvent>().Data(useServer).Trigger();
        Milestone(BiEventCommon.Types.CommonGameEventType.ProfileConflictResolved, Flag(useServer));
        var resolved = conflictResolvedCallback;
        conflictResolvedCallback = null;
        resolved?.Invoke(true);
        InConflict = false;
    }

    /// <summary>Deletes every preference key, clears the records and makes the cleared profile win at once with all versions 0.</summary>
    public void ClearAll()
    {
        Moxaro.Engine.Storage.Prefs.DeleteAll();
        Clear();
        OnServerProfileConfict(new Profile { Json = ToJson(), Version = 0, Force = true }, null, fromServer: false);
    }

    /// <summary>Resets every registered record, in registration order; each reset member counts.</summary>
    public void Clear()
    {
        foreach (var storage in storageMap.Values) storage.Clear();
    }

    private void RefreshCommon(float dt)
    {
        refreshTick += dt;
        if (refreshTick <= refreshInterval) return;
        refreshTick = 0;
        if (refreshInterval < refreshIntervalMax) refreshInterval *= 2;
        UpdateStorageCommon();
    }

    private void UpdateStorageCommon()
    {
        if (GetStorage<StorageCommon>() is not { } common) return;
        common.Platform = (int)DeviceHelper.GetPlatform();
        if (Nubrix.SDK.GetInstance().adjustPlugin is { } attribution) TakeAttributionFacts(common, attribution);
        if (string.IsNullOrEmpty(common.DeviceType) && DeviceHelper.GetDeviceType() is { Length: > 0 } type) common.DeviceType = type;
        if (string.IsNullOrEmpty(common.DeviceModel)) common.DeviceModel = DeviceHelper.GetDeviceModel();
        if (string.IsNullOrEmpty(common.DeviceMemory)) common.DeviceMemory = DeviceHelper.GetTotalMemory().ToString(CultureInfo.InvariantCulture);
        var version = ZorvikNativeBridge.AndroidVersionCode.ToString(CultureInfo.InvariantCulture);
        var old = common.NaviveVersion;
        if (!string.IsNullOrEmpty(old) && old != version)
        {
            EventManager.Instance.Trigger<NativeVersionChanged>().Data(old, version).Trigger();
            Milestone(BiEventCommon.Types.CommonGameEventType.NativeVersionChanged, old, version);
        }
        common.NaviveVersion = version;
    }

    // Each fact is taken only while the record's own is empty, so a later report never overwrites it.
    private static void TakeAttributionFacts(StorageCommon common, Nubrix.AdjustPlugin attribution)
    {
        if (string.IsNullOrEmpty(common.AdjustId) && attribution.GetTrackeeID() is { Length: > 0 } adid) common.AdjustId = adid;
        if (string.IsNullOrEmpty(common.InviteCode) && attribution.inviteCode is { Length: > 0 } invite) common.InviteCode = invite;
        if (string.IsNullOrEmpty(common.Idfa) && attribution.GetIdfa() is { Length: > 0 } idfa) common.Idfa = idfa;
        if (common.PlayerId != 0) attribution.SetSessionParameter("playerId", Text(common.PlayerId));
        if (common.FirebaseInstanceId is { Length: > 0 } token) attribution.SetPushToken(token);
        if (attribution.attributionData is not { } data) return;
        var marketing = common.Marketing;
        if (string.IsNullOrEmpty(marketing.Tracker) && data.trackerName is { Length: > 0 } tracker) marketing.Tracker = tracker;
        if (string.IsNullOrEmpty(marketing.Network) && data.network is { Length: > 0 } network) marketing.Network = network;
        if (string.IsNullOrEmpty(marketing.Campaign) && data.campaign is { Length: > 0 } campaign) marketing.Campaign = campaign;
        if (string.IsNullOrEmpty(marketing.AdGroup) && data.adgroup is { Length: > 0 } group) marketing.AdGroup = group;
        if (string.IsNullOrEmpty(marketing.Creative) && data.creative is { Length: > 0 } creative) marketing.Creative = creative;
        if (string.IsNullOrEmpty(marketing.ClickLabel) && data.clickLabel is { Length: > 0 } label) marketing.ClickLabel = label;
    }

    // A version past the bound is refused once a run: the counter could not pass it, so taking it would stop every later upload.
    private bool IsPassable(ulong version)
    {
        if (version <= MaxSoundVersion) return true;
        if (!_versionRefused) DebugUtil.LogFailure("[storage] the cloud profile's version {0} is past any the profile can count beyond; it is refused and the local record kept.", version);
        _versionRefused = true;
        return false;
    }

    // The game record the server's document would install, judged as a stored record is at load.
    private bool IsSoundCopy(string json, out string why)
    {
        why = string.Empty;
        if (GetStorage<StorageMatch>() == null) return true;
        using var document = System.Text.Json.JsonDocument.Parse(json);
        var record = new StorageMatch();
        if (document.RootElement.TryGetProperty(nameof(StorageMatch), out var member) && member.ValueKind != System.Text.Json.JsonValueKind.Null) record.ReadJson(member);
        var save = global::ZorvikU3DSDK.Storage.ToSave(record, new Moxaro.Game.Foundation.SaveData())!;
        return Moxaro.Game.Foundation.SaveManager.IsSound(save, out why);
    }

    private static bool IsJsonObject(string? json)
    {
        if (string.IsNullOrEmpty(json)) return false;
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(json);
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static void Milestone(BiEventCommon.Types.CommonGameEventType type, params string[] args) =>
        BIManager.Instance.SendCommonGameEvent(type, args);

    private static string Text(ulong value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool value) => value ? "True" : "False";
}
