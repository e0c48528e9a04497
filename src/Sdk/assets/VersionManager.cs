using System.Collections;
using System.Globalization;
using System.Text.Json;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using SDKEvents;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network.API.Protocol;
using Moxaro.Engine.IO;
using File = System.IO.File;
using EventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace ZorvikU3DSDK.Asset;

/// <summary>The version files: the local view (what the device has) and the remote view (what the server offers), their look-ups, the update diff and the recording of fetched bundles.</summary>
public sealed class VersionManager : Manager<VersionManager>
{
    /// <summary>The built-in version file's resource path.</summary>
    public const string BuiltInPath = "versionfile/Version";

    /// <summary>Preference holding the unique id of the last build whose package bundles were exported.</summary>
    public const string ExportedKey = "InInitialPacketExported";

    /// <summary>Cool-down of the app-version check, seconds.</summary>
    public const float checkAppVersionCD = 86400f;

    /// <summary>Largest remote version file read; a longer one counts as a failed download.</summary>
    public const long MaxVersionFileBytes = 16L * 1024 * 1024;

    /// <summary>Cool-down of the remote version file, seconds.</summary>
    public const float downloadRemoteVersionCD = 86400f;

    /// <summary>The same for the other mobile platform; not used here.</summary>
    public const float onlineIOSVersionCD = 86400f;

    private VersionInfo? localVersionFile;
    private VersionInfo? remoteVersionFile;

    /// <summary>Name of the device file in the download folder.</summary>
    public string versionFileName = "Version.txt";

    /// <summary>Time of the last app-version check; -1 before the first.</summary>
    public float lastCheckAppVersionTime = -1f;

    /// <summary>Time of the last successful remote download; -1 before the first.</summary>
    public float lastDownloadRemoteVersionTime = -1f;

    /// <summary>Not used on this platform.</summary>
    public float lastOnlineIOSVersionTime = -1f;

    /// <summary>Result of the app-version check.</summary>
    public AppUpdateResult versionStatus = AppUpdateResult.Newest;

    /// <summary>Store version code of the other mobile platform; never set here.</summary>
    public int versionCodeOnline = -1;

    /// <summary>Protect flag for the game; nothing here reads it.</summary>
    public bool ProtectMode;

    /// <summary>The clock the cool-downs read, seconds since start-up.</summary>
    public static Func<float> Now { get; set; } = static () => Time.RealtimeSinceStartup;

    /// <summary>The application's own version code, as the native side reports it.</summary>
    public static Func<int> AppVersionCode { get; set; } = static () => ZorvikNativeBridge.AndroidVersionCode;

    /// <summary>Whether the API client currently sees a network: its last reachability sample; no client, no network.</summary>
    public static Func<bool> HasNetwork { get; set; } = static () => CloudServices.Current is { } api && api.GetNetworkStatus != 0;

    /// <summary>Told the remote view's version after each successful remote download, once the common profile holds it as its resource version.</summary>
    public static Action<string>? onResVersion { get; set; }

    /// <summary>Offline flag: the remote view then comes from the built-in file and the app-version check asks nothing.</summary>
    public bool OfflineMode { get; set; }

    /// <inheritdoc />
    protected override void InitImmediately() => localVersionFile = ParseBuiltIn();

    /// <summary>The local view.</summary>
    public VersionInfo? GetLocalVersion() => localVersionFile;

    /// <summary>The remote view.</summary>
    public VersionInfo? GetRemoteVersion() => remoteVersionFile;

    /// <summary>Sets both views; for the self-test and tests.</summary>
    public void SetVersions(VersionInfo? local, VersionInfo? remote)
    {
        localVersionFile = local;
        remoteVersionFile = remote;
    }

    /// <summary>The remote view's resource version.</summary>
    public string? GetResRootVersion() => remoteVersionFile?.Version;

    /// <summary>The remote view's version with "_" as "."; "v0.0.0" without one.</summary>
    public string GetResDesplayVersion() => remoteVersionFile == null ? "v0.0.0" : (remoteVersionFile.Version ?? string.Empty).Replace('_', '.');

    /// <summary>The configuration's version code as an integer; 0 (and a warning) when it is not one.</summary>
    public int GetVersionCode()
    {
        try
        {
            return int.Parse(AssetConfigController.Instance.VersionCode, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            DebugUtil.LogWarning("version is not in proper format. err = {0}", e.Message);
            return 0;
        }
    }

    /// <summary>"Version.{0}.txt" with the configuration's version code.</summary>
    public static string RemoteVersionFileName => "Version." + AssetConfigController.Instance.VersionCode + ".txt";

    /// <summary>The device file's path.</summary>
    public string DeviceFilePath => FilePathTools.persistentDataPath_Platform + "/" + versionFileName;

    /// <summary>The local group, or null for an empty name or a missing group.</summary>
    public VersionItemInfo? GetGroupVersion(string? groupName) =>
        string.IsNullOrEmpty(groupName) ? null : localVersionFile?.GetVersionItemInfo(groupName);

    /// <summary>The bundle names of the local group; empty (and an error line) for a missing group.</summary>
    public List<string> GetFilesInGroup(string groupName)
    {
        localVersionFile ??= ParseBuiltIn();
        var group = GetGroupVersion(groupName);
        if (group != null) return group.AssetBundles.Keys.ToList();
        DebugUtil.LogError("grounName " + groupName + ", Not Exsits!");
        return new List<string>();
    }

    /// <summary>The entry of the first local group holding the name; the empty record when none does.</summary>
    public AssetBundleInfo GetAssetBundleInfo(string assetBundleName) => localVersionFile?.Find(assetBundleName) ?? default;

    /// <summary>The address of a bundle of the version files: the outside server's form when the local view marks it outside and that configuration exists, else download base / remote version / name.</summary>
    public static string DownloadUrlOf(string fileName)
    {
        var manager = Instance;
        var url = string.Empty;
        if (OutsideAssetConfigController.Instance != null && manager.localVersionFile?.Find(fileName) is { FromOutside: true } outside)
            url = OutsideAssetConfigController.GetAssetBundleDownloadPath(false) + "/" + OutsideAssetConfigController.RootVersionValue + "/" + outside.AssetBundleNameOutside;
        if (string.IsNullOrEmpty(url)) url = FilePathTools.AssetBundleDownloadPath + "/" + manager.remoteVersionFile?.Version + "/" + fileName;
        return url;
    }

    /// <summary>Loads both views: at once when a remote download younger than a day is at hand, else the local file then the remote one.</summary>
    public void LoadVersionFile(Action<bool>? onComplete)
    {
        if (localVersionFile != null && remoteVersionFile != null && lastDownloadRemoteVersionTime > 0 && Now() - lastDownloadRemoteVersionTime < downloadRemoteVersionCD)
        {
            onComplete?.Invoke(true);
            return;
        }
        LoadLocalVersionFile(() => LoadRemoteVersionFile(onComplete));
    }

    /// <summary>Starts reading the device file into the local view (the built-in file where it is missing or unreadable).</summary>
    public void LoadLocalVersionFile(Action? onComplete) => StartRoutine(LoadLocal(onComplete));

    /// <summary>Starts fetching the remote file into the remote view (the built-in file on failure or offline).</summary>
    public void LoadRemoteVersionFile(Action<bool>? onComplete) => StartRoutine(LoadRemote(onComplete));

    private IEnumerator LoadLocal(Action? onComplete)
    {
        // A device file that does not parse counts as missing; one that cannot be read or is past a list's size is set aside as well.
        localVersionFile = LoadVersionFileInDownloadPath() ?? ParseBuiltIn();
        onComplete?.Invoke();
        yield break;
    }

    private IEnumerator LoadRemote(Action<bool>? onComplete)
    {
        if (OfflineMode)
        {
            remoteVersionFile = ParseBuiltIn();
            onComplete?.Invoke(true);
            yield break;
        }
        using var request = BufferedRequest.Get(FilePathTools.AssetBundleDownloadPath + "/" + RemoteVersionFileName, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10), MaxVersionFileBytes);
        while (!request.IsDone) yield return Wait.EndOfFrame;
        var parsed = request.Error == null ? VersionInfo.Parse(request.Text) : null;
        if (parsed != null)
        {
            remoteVersionFile = parsed;
            if (CloudServices.Current?.GetCommonStorage() is { } common) common.ResVersion = parsed.Version;
            onResVersion?.Invoke(parsed.Version ?? string.Empty);
            onComplete?.Invoke(true);
            lastDownloadRemoteVersionTime = Now();
        }
        else
        {
            remoteVersionFile = ParseBuiltIn();
            onComplete?.Invoke(false);
        }
        yield return null;
    }

    /// <summary>The bundles of a group to fetch.</summary>
    public List<string> GetUpdateFiles(string groupName, string? assetbundleName) =>
        Diff(groupName, assetbundleName, mapForm: false).Select(p => p.Key).ToList();

    /// <summary>The bundles of a group to fetch, each with its remote MD5.</summary>
    public Dictionary<string, string> GetUpdateFilesDict(string groupName, string? assetbundleName)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, md5) in Diff(groupName, assetbundleName, mapForm: true)) result[name] = md5;
        return result;
    }

    private List<KeyValuePair<string, string>> Diff(string g, string? b, bool mapForm)
    {
        var result = new List<KeyValuePair<string, string>>();
        if (localVersionFile == null || remoteVersionFile == null)
        {
            DebugUtil.LogError(mapForm ? "Version文件出错" : "remoteVersion文件出错");
            return result;
        }
        var remote = remoteVersionFile;
        void Include(string x)
        {
            var md5 = remote.GetVersionItemInfo(g) is { } rg && rg.AssetBundles.TryGetValue(x, out var entry) ? entry.Md5 : remote.Find(x)?.Md5;
            result.Add(new KeyValuePair<string, string>(x, md5 ?? string.Empty));
        }
        var localGroup = localVersionFile.GetVersionItemInfo(g);
        var remoteGroup = remote.GetVersionItemInfo(g);
        if (localGroup != null && localGroup.UpdateWholeGroup)
        {
            foreach (var (x, info) in remoteGroup?.AssetBundles ?? [])
            {
                var same = localGroup.AssetBundles.TryGetValue(x, out var local) && FileOf(x) is { } f && File.Exists(f)
                    && (info.HashString ?? string.Empty).Trim() == (local.HashString ?? string.Empty).Trim();
                if (!same) Include(x);
            }
            return result;
        }
        if (localGroup != null)
        {
            if (mapForm && string.IsNullOrEmpty(b)) return result;
            var r = remote.GetAssetBundleByKeyAndName(g, b);
            var l = localVersionFile.GetAssetBundleByKeyAndName(g, b);
            var remoteHash = remote.GetAssetBundleHash(g, r);
            if (mapForm) _ = remote.GetAssetBundleMd5(g, r);
            if (string.IsNullOrEmpty(r)) return result;
            if (!string.IsNullOrEmpty(l) && FileOf(l) is { } lf && File.Exists(lf) && localVersionFile.GetAssetBundleHash(g, l).Trim() == remoteHash.Trim()) return result;
            Include(r);
            return result;
        }
        if (remoteGroup != null)
        {
            if (remoteGroup.UpdateWholeGroup)
            {
                foreach (var x in remoteGroup.AssetBundles.Keys) Include(x);
            }
            else
            {
                var r = remote.GetAssetBundleByKeyAndName(g, b);
                if (!string.IsNullOrEmpty(r)) Include(r);
            }
            return result;
        }
        DebugUtil.LogError("远端和本地的version文件都不包含:" + g);
        return result;
    }

    private static string? FileOf(string name) => AssetPaths.TryJoin(FilePathTools.persistentDataPath_Platform, name, out var path) ? path : null;

    /// <summary>Records fetched bundles: each remote entry whose name is listed is written into the local view, then the device file is saved.</summary>
    public void RefreshRemoteToLocal(ICollection<string> files)
    {
        if (localVersionFile == null || remoteVersionFile == null)
        {
            DebugUtil.LogError("Version文件出错");
            return;
        }
        foreach (var (groupName, remoteGroup) in remoteVersionFile.ResGroups)
        {
            foreach (var (name, info) in remoteGroup.AssetBundles)
            {
                if (!files.Contains(name)) continue;
                if (localVersionFile.GetVersionItemInfo(groupName) is { } localGroup) localGroup.Refresh(name, info);
                else
                {
                    var added = new VersionItemInfo { Version = remoteGroup.Version, UpdateWholeGroup = remoteGroup.UpdateWholeGroup };
                    added.Add(name, info);
                    localVersionFile.Add(groupName, added);
                }
            }
        }
        SaveVersionFile();
    }

    /// <summary>Records one fetched bundle, or the whole group of a whole-group update.</summary>
    public void RefreshRemoteToLocal(string groupName, string? assetbundleName)
    {
        if (localVersionFile == null || remoteVersionFile == null)
        {
            DebugUtil.LogError("Version文件出错");
            return;
        }
        var local = GetGroupVersion(groupName);
        if (local == null) return;
        var remote = remoteVersionFile.GetVersionItemInfo(groupName);
        if (local.UpdateWholeGroup && remote != null)
        {
            local.Refresh(remote.AssetBundles);
            SaveVersionFile();
        }
        else if (!string.IsNullOrEmpty(assetbundleName) && remote != null && remote.AssetBundles.TryGetValue(assetbundleName, out var info))
        {
            local.Refresh(assetbundleName, info);
            SaveVersionFile();
        }
        else DebugUtil.LogError("远端没有资源:" + assetbundleName);
    }

    /// <summary>Writes the local view to the device file.</summary>
    public void SaveVersionFile()
    {
        if (localVersionFile != null) CreateFile(FilePathTools.persistentDataPath_Platform, versionFileName, localVersionFile.ToJson());
    }

    /// <summary>Writes the built-in file's text unchanged to the device file.</summary>
    public void SaveInitialVersionFileToDownloadPath() =>
        CreateFile(FilePathTools.persistentDataPath_Platform, versionFileName, BuiltInText.Read(BuiltInPath) ?? string.Empty);

    /// <summary>Writes the text and one line break to path/filename in one atomic replace.</summary>
    public static void CreateFile(string path, string filename, string info)
    {
        var file = path + "/" + filename;
        DebugUtil.Log("write version:" + file);
        // A failure part way leaves the old file whole, not a truncated one.
        AtomicFile.WriteAllText(file, info + "\n");
    }

    /// <summary>The parsed device file, or null when it does not exist or does not parse.</summary>
    public VersionInfo? LoadVersionFileInDownloadPath()
    {
        DebugUtil.Log("LoadVersionFileInDownloadPath: " + DeviceFilePath);
        var read = BoundedReader.ReadFile(DeviceFilePath, FileLimits.List);
        if (read.Ok) return VersionInfo.Parse(read.Text);
        if (read.Damaged)
        {
            // Past a list's size, a folder, or out of reach: moved aside, so the device counts as a first install and the version file is written anew.
            try
            {
                DebugUtil.LogFailure("The version file '{0}' could not be read ({1}); it was moved to '{2}'.", DeviceFilePath, read.Error ?? "", AtomicFile.SetAside(DeviceFilePath) ?? "");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugUtil.LogFailure("The version file '{0}' could not be read ({1}) nor moved aside ({2}).", DeviceFilePath, read.Error ?? "", e.Message);
            }
        }
        return null;
    }

    /// <summary>The built-in version file, parsed; null when it is missing.</summary>
    public static VersionInfo? ParseBuiltIn() => VersionInfo.Parse(BuiltInText.Read(BuiltInPath));

    /// <summary>True when the device version file does not exist.</summary>
    public bool IsFirstInstall() => !File.Exists(DeviceFilePath);

    /// <summary>True when the device file is missing or its unique id differs from the built-in one's.</summary>
    public bool IsNeedPatchVersionAfterOverLayInstall() =>
        !File.Exists(DeviceFilePath) || LoadVersionFileInDownloadPath()?.UniqueID != ParseBuiltIn()?.UniqueID;

    /// <summary>True when the device file or the built-in file is missing, or their versions differ.</summary>
    public bool IsNeedCopyFilesToDownloadPath()
    {
        DebugUtil.Log("Start IsNeedCopyFilesToDownloadPath");
        var builtIn = ParseBuiltIn();
        if (!File.Exists(DeviceFilePath) || builtIn == null) return true;
        return LoadVersionFileInDownloadPath()?.Version != builtIn.Version;
    }

    /// <summary>Copies the package's bundles into the download folder once per build (always when forced).</summary>
    public IEnumerator CheckInInitialPacketExport(bool forceExport)
    {
        var builtIn = ParseBuiltIn();
        if (!forceExport && builtIn != null && Prefs.GetString(ExportedKey, string.Empty) == builtIn.UniqueID) yield break;
        var complete = false;
        var diskFullError = false;
        var paths = new List<string>();
        foreach (var group in AssetConfigController.Instance.Groups ?? [])
        {
            paths.AddRange(group.GetInInitialPacketPaths(true));
            paths.AddRange(group.GetInInitialPacketPaths(false));
        }
        DownloadManager.Instance.CopyBundleToDownloadFolder(FilePathTools.streamingAssetsPath_Platform, FilePathTools.persistentDataPath_Platform, paths,
            () => complete = true,
            e =>
            {
                if (e.GetType() == typeof(IOException) && Utils.IsDiskFull(e) && !diskFullError)
                {
                    diskFullError = true;
                    EventManager.Instance.Trigger<ConfirmWindowEvent>().Data("Oops, your phone storage is full, please clean up and try again.").Trigger();
                }
            }, clearDir: false);
        while (!complete) yield return null;
        if (!diskFullError) Prefs.SetString(ExportedKey, builtIn?.UniqueID ?? string.Empty);
    }

    /// <summary>Repairs the device version file after a new build was installed over an old one, then exports.</summary>
    public IEnumerator PatchVersionAfterOverLayInstall()
    {
        if (File.Exists(DeviceFilePath))
        {
            var device = LoadVersionFileInDownloadPath();
            var builtIn = ParseBuiltIn() ?? new VersionInfo();
            if (string.IsNullOrEmpty(device?.UniqueID))
            {
                if (Directory.Exists(FilePathTools.persistentDataPath_Platform)) AssetUtils.Empty(FilePathTools.persistentDataPath_Platform);
            }
            else if (device.UniqueID != builtIn.UniqueID)
            {
                foreach (var (groupName, deviceGroup) in device.ResGroups)
                {
                    if (builtIn.GetVersionItemInfo(groupName) is not { } builtInGroup) continue;
                    foreach (var (name, deviceInfo) in deviceGroup.AssetBundles)
                    {
                        if (!builtInGroup.AssetBundles.TryGetValue(name, out var builtInInfo) || FileOf(name) is not { } file || !File.Exists(file)) continue;
                        if (builtInInfo.HashString != deviceInfo.HashString) AssetPaths.DeleteFile(file);
                        else
                        {
                            builtInInfo.State = AssetState.ExistInDownLoad;
                            builtInGroup.Refresh(name, builtInInfo);
                        }
                    }
                }
            }
            CreateFile(FilePathTools.persistentDataPath_Platform, versionFileName, builtIn.ToJson());
        }
        else SaveInitialVersionFileToDownloadPath();
        yield return CheckInInitialPacketExport(true);
    }

    /// <summary>Enters protect mode on the built-in state.</summary>
    public void StartProtect() => StartProtectAndMergeDownloadedVersions(null);

    /// <summary>Enters protect mode on the built-in state merged with a downloaded version file.</summary>
    public void StartProtectAndMergeDownloadedVersions(VersionInfo? downloadedVersionFile)
    {
        lastCheckAppVersionTime = 900f;
        lastDownloadRemoteVersionTime = 900f;
        localVersionFile = ParseBuiltIn() ?? new VersionInfo();
        remoteVersionFile = ParseBuiltIn() ?? new VersionInfo();
        if (downloadedVersionFile != null)
        {
            foreach (var (groupName, group) in downloadedVersionFile.ResGroups)
            {
                if (localVersionFile.GetVersionItemInfo(groupName) is not { } localGroup)
                {
                    localVersionFile.ResGroups[groupName] = group;
                    remoteVersionFile.ResGroups[groupName] = group;
                    DebugUtil.Log("StartProtectAndMergeDownloadedVersions ResGroups " + groupName);
                    continue;
                }
                var remoteGroup = remoteVersionFile.GetVersionItemInfo(groupName);
                foreach (var (name, info) in group.AssetBundles)
                {
                    if (localGroup.AssetBundles.ContainsKey(name)) continue;
                    localGroup.AssetBundles[name] = info;
                    if (remoteGroup != null) remoteGroup.AssetBundles[name] = info;
                    DebugUtil.Log("StartProtectAndMergeDownloadedVersions AssetBundles " + name);
                }
            }
        }
        SaveVersionFile();
        ProtectMode = true;
    }

    /// <summary>Leaves protect and offline mode; the next loads and checks go to the server at once.</summary>
    public void EndProtect()
    {
        lastCheckAppVersionTime = -86400f;
        lastDownloadRemoteVersionTime = -86400f;
        OfflineMode = false;
        ProtectMode = false;
    }

    /// <summary>Sets the offline flag and clears it once the network is back.</summary>
    public void StartOfflineMode()
    {
        OfflineMode = true;
        StartRoutine(WatchNetwork());
    }

    private IEnumerator WatchNetwork()
    {
        yield return Wait.RealSeconds(10f);
        while (!HasNetwork()) yield return Wait.RealSeconds(1f);
        OfflineMode = false;
    }

    /// <summary>Asks the server for the minimum application version at most once a day; the callback gets the status known now.</summary>
    public void CheckAppVersion(Action<AppUpdateResult>? callback)
    {
        if (!OfflineMode && (lastCheckAppVersionTime <= 0 || Now() - lastCheckAppVersionTime >= checkAppVersionCD))
        {
            DebugUtil.Log("Start CheckAppVersion");
            lastCheckAppVersionTime = Now();
            DownloadManager.SendEvent(EventType.CheckUpdateStart);
            var localCode = AppVersionCode();
            CloudServices.Current?.Send<CGetConfig, SGetConfig>(new CGetConfig { Route = "minSupportAppVer" },
                reply => OnAppVersion(localCode, reply),
                (code, message, _) =>
                {
                    var name = ((ErrorCode)code).ToString();
                    DebugUtil.Log("check version get config failed with errno = {0} errmsg = {1}", name, message);
                    versionStatus = AppUpdateResult.Newest;
                    DownloadManager.SendEvent(EventType.CheckUpdateFailure, name, message ?? string.Empty);
                });
        }
        callback?.Invoke(versionStatus);
    }

    private void OnAppVersion(int localCode, SGetConfig reply)
    {
        var remoteCode = 0;
        var force = false;
        try
        {
            using var doc = JsonDocument.Parse(reply.Config?.Json is { Length: > 0 } json ? json : "{}");
            var root = doc.RootElement;
            if (root.TryGetProperty("google", out var google)) remoteCode = ReadInt(google);
            if (root.TryGetProperty("force", out var forceText))
            {
                using var inner = JsonDocument.Parse(forceText.ValueKind == JsonValueKind.String ? forceText.GetString() ?? "{}" : forceText.GetRawText());
                if (inner.RootElement.ValueKind == JsonValueKind.Object && inner.RootElement.TryGetProperty("google", out var g))
                    force = bool.TryParse(g.ValueKind == JsonValueKind.String ? g.GetString() : g.GetRawText(), out var f) && f;
            }
        }
        catch (JsonException e)
        {
            DebugUtil.LogError("minSupportAppVer unreadable: " + e.Message);
        }
        DebugUtil.Log("localVersionCode : " + localCode + "   remoteVersionCode : " + remoteCode);
        versionStatus = localCode >= remoteCode ? AppUpdateResult.Newest : force ? AppUpdateResult.Force : AppUpdateResult.Suggested;
        EventManager.Instance.Trigger<CheckUpdateEvent>().Data(CheckUpdateEventType.CHECK_UPDATE_EVENT_TYPE_FINISH, versionStatus, null).Trigger();
        DownloadManager.SendEvent(EventType.CheckUpdateSuccess, versionStatus.ToString());
    }

    private static int ReadInt(JsonElement e)
    {
        var text = e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>Always false.</summary>
    public bool IsAppInReview() => false;

    /// <summary>The other platform's store version code; -1 here.</summary>
    public int GetIOSVersionCodeOnline() => versionCodeOnline;
}
