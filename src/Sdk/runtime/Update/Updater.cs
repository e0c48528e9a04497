using System.Globalization;
using Moxaro.Engine.Diagnostics;
using Moxaro.Game.Foundation;
using ZorvikU3DSDK.Asset;

namespace ZorvikU3DSDK;

/// <summary>The updater bridge: the host's answers to the game's resource hot update, and the version text the game shows.</summary>
public static class Updater
{
    private static bool m_initialized;

    /// <summary>Attaches the server address, bundle version and download answers; once only.</summary>
    public static void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        UpdateProxy.onRequestServerURL += OnRequestServerURL;
        UpdateProxy.onRequestBundleVersion += OnRequestBundleVersion;
        if (CloudServices.Downloads != null) UpdateProxy.onRequestDownload += OnRequestDownload;
        else Log("No download queue: the game's own downloader serves its downloads.");
    }

    /// <summary>The resource server's address from the host configuration, read anew on every request.</summary>
    public static string OnRequestServerURL() => ConfigurationController.Instance?.ResServerURL ?? string.Empty;

    /// <summary>The bundle version of the bundle configuration.</summary>
    public static string OnRequestBundleVersion() => AssetConfigController.Instance.RootVersion;

    /// <summary>Hands one file to the download queue; the completion gets true only when the job ends in success.</summary>
    public static void OnRequestDownload(string url, string md5, string localPath, Action<bool>? onComplete)
    {
        Log("Request download url: " + url + ", localPath: " + localPath);
        var queue = CloudServices.Downloads;
        if (queue == null)
        {
            onComplete?.Invoke(false);
            return;
        }
        var info = new DownloadInfo(url, localPath, md5, job => onComplete?.Invoke(job.result == DownloadResult.Success));
        queue.Download(info);
    }

    /// <summary>The version text: bundle version, " r", version code, with every "_" as ".".</summary>
    public static string GetVersionDisplay()
    {
        var config = AssetConfigController.Instance;
        return (config.RootVersion + " r" + config.VersionCode).Replace('_', '.');
    }

    /// <summary>Logs a line tagged as the updater's.</summary>
    public static void Log(object? message, params object?[]? args) =>
        SDKLogger.Log(Tag("<color=#F1A66A><b>Updater::INF:</b> {0}</color>", message, args));

    /// <summary>Logs an error tagged as the updater's.</summary>
    public static void LogError(object? message, params object?[]? args) =>
        SDKLogger.LogError(Tag("<color=#F1A66A><b>Updater::ERR:</b> {0}</color>", message, args));

    /// <summary>Forgets the attachment; for tests.</summary>
    internal static void ResetForTests() => m_initialized = false;

    private static string Tag(string tag, object? message, object?[]? args)
    {
        var text = string.Format(CultureInfo.InvariantCulture, tag, message);
        // Addresses hold braces at times; only a call with arguments is a format.
        return args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, args) : text;
    }
}
