using System.Globalization;
using Moxaro.Engine.Storage;

namespace Moxaro.Game.Foundation;

/// <summary>The resource hot update: compares the server's hash list with the bundles the device has and downloads the changed ones into the download folder.</summary>
public sealed partial class UpdateManager : SingletonBehaviour<UpdateManager, bool>
{
    private const string VersionCodeKey = "cache_version_code";
    private const int ConstUpdateCheckInterval = 8;
    private const int MinUpdateCheckInterval = 10;

    /// <summary>Gates the "Update: " log lines.</summary>
    public static bool enableLog = true;

    /// <summary>Name of the server hash list and of its local copy.</summary>
    public static string versionFile = "version";

    /// <summary>Name of the local hash list of downloaded bundles.</summary>
    public static string cachedFile = "cached";

    private static bool m_updating;
    private static string m_serverUrl = string.Empty;
    private static string m_serverAddress = string.Empty;
    private static int m_lastUpdate = -1;
    private static bool m_skipLogged;

    /// <summary>True while a pass runs.</summary>
    public static bool updating => m_updating;

    /// <summary>The full download base fixed at initialisation: server address, bundle version, platform, each followed by "/".</summary>
    public static string serverUrl => m_serverUrl;

    /// <summary>Whole real seconds since start-up at which the last pass ended; -1 before the first.</summary>
    public static int lastUpdate => m_lastUpdate;

    /// <summary>Seconds between passes triggered by level spawns (configuration constant 8; at least 10 is applied).</summary>
    public static int updateCheckInterval => GameConfigManager.GetConst<int>(ConstUpdateCheckInterval);

    /// <inheritdoc />
    protected override void OnInitialize(bool _enableLog)
    {
        enableLog = _enableLog;
        m_skipLogged = false;
        PurgeOnVersionChange();

        var address = UpdateProxy.RequestServerURL() ?? string.Empty;
        m_serverAddress = address;
        if (!address.EndsWith('/')) address += "/";
        m_serverUrl = address + UpdateProxy.RequestBundleVersion() + "/" + AssetManager.platform.ToLowerInvariant() + "/";

        Root.onUpdate -= OnUpdate;
        Root.onUpdate += OnUpdate;
        GameProxy.onSpawnLevel -= OnSpawnLevel;
        GameProxy.onSpawnLevel += OnSpawnLevel;

        Logger.Detail("DownloadManager: server url set to <color=#ccee22>[" + m_serverUrl + "]</color>");

        CreateFolder(AssetManager.downloadPath, "Create download directory [");
        CreateFolder(HashListFile.hashListFilePath, "Create hash list file directory [");

        BeginUpdate();
    }

    /// <summary>Starts a pass unless one is running or no resource server is configured.</summary>
    public static void BeginUpdate()
    {
        if (m_updating) return;
        if (!IsServerConfigured(out var reason))
        {
            if (!m_skipLogged) Logger.Detail("Update: " + reason);
            m_skipLogged = true;
            return;
        }
        m_updating = true;
        Log("Begin update...");
        Log("Downloading version file...");
        // A version list is a line per bundle: what a list file may hold bounds it.
        Download(m_serverUrl + versionFile, HashListFile.hashListFilePath + versionFile, OnVersionFileDownloaded, settings.downloadTimeout, FileLimits.List);
    }

    /// <summary>Ends the pass and notes when it ended.</summary>
    public static void EndUpdate()
    {
        m_updating = false;
        m_lastUpdate = (int)Time.RealtimeSinceStartup;
        Log("End update.");
    }

    /// <summary>On a level spawn, starts a pass once the check interval (at least 10 s) has passed since the last one.</summary>
    public static void OnSpawnLevel()
    {
        if (m_updating) return;
        var interval = Math.Max(updateCheckInterval, MinUpdateCheckInterval);
        if (Time.RealtimeSinceStartup - m_lastUpdate >= interval) BeginUpdate();
    }

    /// <summary>Bookkeeping after each download: records a bundle in "cached" and announces a configuration bundle.</summary>
    public static void OnDownload(bool result, string url, string localPath, string md5, string error = "")
    {
        if (!result)
        {
            LogError("Download " + url + " failed." + (string.IsNullOrEmpty(error) ? string.Empty : " " + error));
            return;
        }
        var name = Path.GetFileName(localPath);
        if (name != versionFile) HashListFile.ReplaceHashListFile(cachedFile, name, md5);
        Log("Download " + url + " complete, file saved to " + localPath + ", hash: " + md5);
        if (name.StartsWith("config_", StringComparison.Ordinal)) ConfigProxy.onConfigDownload?.Invoke(name);
    }

    /// <summary>True for a name that can only ever mean a file directly inside the download folder.</summary>
    /// <remarks>The names come from the server; a separator, a dot name, a drive or stream colon or a control character could steer a write elsewhere.</remarks>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == "." || name == "..") return false;
        if (!Moxaro.Engine.Assets.AssetNames.IsValid(name)) return false;
        foreach (var c in name)
        {
            if (c == '/' || c == '\\' || c == ':' || char.IsControl(c)) return false;
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>Writes "Update: " + message as a detail line while <see cref="enableLog"/> is set.</summary>
    public static void Log(string? message)
    {
        if (enableLog) Logger.Detail("Update: " + message);
    }

    /// <summary>Writes "Update: " + message as a warning while <see cref="enableLog"/> is set.</summary>
    public static void LogWarning(string? message)
    {
        if (enableLog) Logger.Warning("Update: " + message);
    }

    /// <summary>Writes "Update: " + message as an error while <see cref="enableLog"/> is set.</summary>
    public static void LogError(string? message)
    {
        if (enableLog) Logger.Error("Update: " + message);
    }

    private static void OnVersionFileDownloaded(bool ok)
    {
        if (!ok)
        {
            LogError("Failed to download version file...");
            EndUpdate();
            return;
        }
        DownloadNewAssets();
    }

    private static void DownloadNewAssets()
    {
        Log("Downloading new assets...");
        var have = HashListFile.ParseAssetHashListFile(cachedFile);
        foreach (var name in have.Keys.ToArray())
        {
            // A line whose file is gone (deleted, or set aside as damaged) vouches for nothing: the bundle is fetched again.
            if (!IsPlainName(name) || !File.Exists(AssetManager.downloadPath + name)) have.Remove(name);
        }
        var packaged = AssetManager.internalHashMap;
        if (packaged != null)
        {
            foreach (var (name, hash) in packaged) have.TryAdd(name, hash);
        }
        var want = HashListFile.ParseAssetHashListFile(versionFile);
        var changed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, hash) in want)
        {
            if (!IsPlainName(name))
            {
                LogWarning("Refused bundle name [" + name + "] of the server list.");
                continue;
            }
            // Hashes are hex, so case carries no meaning; the recorded hash is lower case whatever the server wrote.
            if (!have.TryGetValue(name, out var current) || !string.Equals(current, hash, StringComparison.OrdinalIgnoreCase))
            {
                changed[name] = hash;
            }
        }
        Log(Invariant("{0} new assets need update.", changed.Count));
        Download(changed, OnAssetsProgress);
    }

    private static void OnAssetsProgress(float progress, int current, int total, int downloaded)
    {
        Log(Invariant("Updating <color=#ffffff>[progress: {0}, current: {1}, total: {2}, downloaded: {3}]</color>", progress, current, total, downloaded));
        if (progress >= 1f) EndUpdate();
    }

    private static void PurgeOnVersionChange()
    {
        try
        {
            var old = Prefs.GetString(VersionCodeKey, string.Empty);
            var now = UpdateProxy.RequestBundleVersion() ?? string.Empty;
            Prefs.SetString(VersionCodeKey, now);
            if (string.IsNullOrEmpty(old) || old == now) return;
            // Stored at once, so a crash before the next save cannot purge the new version's downloads again.
            Prefs.Save();
            Log("Update from version <color=#ffffff>[" + old + "]</color> to <color=#ffffff>[" + now + "]</color>.");
            var downloads = AssetManager.downloadPath;
            Log("Deleting old version bundles [" + downloads + "]...");
            if (Directory.Exists(downloads))
            {
                if (!DataPaths.IsInsideDataFolder(downloads)) throw new IOException("Download folder [" + downloads + "] is outside the data folder.");
                Directory.Delete(downloads, recursive: true);
            }
            Log("Deleting old hash list cache [" + HashListFile.hashListFilePath + cachedFile + "]...");
            HashListFile.DeleteHashListFile(cachedFile);
        }
        catch (Exception e)
        {
            Logger.Exception(e);
        }
    }

    private static bool IsServerConfigured(out string reason)
    {
        if (string.IsNullOrWhiteSpace(m_serverAddress))
        {
            reason = "No resource server configured, update skipped.";
            return false;
        }
        if (!Uri.TryCreate(m_serverUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            reason = "Resource server [" + m_serverAddress + "] is not an http or https address, update skipped.";
            return false;
        }
        reason = string.Empty;
        return true;
    }

    private static void CreateFolder(string folder, string logPrefix)
    {
        try
        {
            if (Directory.Exists(folder)) return;
            Log(logPrefix + folder + "]");
            Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            Logger.Exception(e);
        }
    }

    private static string Invariant(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Forgets the class-wide state and drops queued downloads; for tests that start the update more than once.</summary>
    internal static void ResetForTests()
    {
        foreach (var task in m_downloading) task.Destroy();
        m_downloading.Clear();
        m_updating = false;
        m_serverUrl = string.Empty;
        m_serverAddress = string.Empty;
        m_lastUpdate = -1;
        m_skipLogged = false;
        enableLog = true;
        m_settings = null;
        Root.onUpdate -= OnUpdate;
        GameProxy.onSpawnLevel -= OnSpawnLevel;
        HashListFile.ResetForTests();
    }
}
