namespace Moxaro.Game.Foundation;

/// <summary>Hooks through which the host supplies the resource server's address, the bundle version and, optionally, its own bundle downloader.</summary>
public static class UpdateProxy
{
    /// <summary>The bundle version used when no host answers.</summary>
    public static string versionCode = "0";

    /// <summary>Answers <see cref="RequestServerURL"/> with the base address of the resource server.</summary>
    public static Func<string>? onRequestServerURL;

    /// <summary>Answers <see cref="RequestBundleVersion"/> with the current bundle version.</summary>
    public static Func<string>? onRequestBundleVersion;

    /// <summary>Downloads one bundle file (url, expected MD5, destination path, completion); when attached, the game's own downloader is not used for bundles.</summary>
    /// <remarks>The host must store the file at exactly the destination path before reporting success and call the completion exactly once.</remarks>
    public static Action<string, string, string, Action<bool>>? onRequestDownload;

    /// <summary>The host's resource server address, or the configured one for the current mode (debug or release) when no host answers.</summary>
    public static string RequestServerURL()
    {
        var handler = onRequestServerURL;
        if (handler != null) return handler() ?? string.Empty;
        var settings = UpdateManager.settings;
        return (Root.debugMode ? settings.resServerUrlDebug : settings.resServerUrlRelease) ?? string.Empty;
    }

    /// <summary>The host's bundle version, or <see cref="versionCode"/> when no host answers.</summary>
    public static string RequestBundleVersion()
    {
        var handler = onRequestBundleVersion;
        return handler != null ? handler() ?? string.Empty : versionCode;
    }

    /// <summary>Detaches every hook and restores the fallback version; for tests.</summary>
    internal static void ResetForTests()
    {
        versionCode = "0";
        onRequestServerURL = null;
        onRequestBundleVersion = null;
        onRequestDownload = null;
    }
}
