using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Asset;

/// <summary>The optional configuration of bundles that another resource server serves.</summary>
public sealed class OutsideAssetConfigController
{
    /// <summary>The name the asset is registered under.</summary>
    public const string AssetPath = "Settings/OutsideAssetConfigController";

    private static OutsideAssetConfigController? s_instance;

    /// <summary>The live outside server's address.</summary>
    public string Res_Server_URL_Release { get; set; } = string.Empty;

    /// <summary>The test outside server's address.</summary>
    public string Res_Server_URL_Beta { get; set; } = string.Empty;

    /// <summary>The outside resource version.</summary>
    public string RootVersion { get; set; } = "v1_0_0";

    /// <summary>The same for the other mobile platform.</summary>
    public string IOSRootVersion { get; set; } = "v1_0_0";

    /// <summary>The outside version code.</summary>
    public string VersionCode { get; set; } = "1";

    /// <summary>The same for the other mobile platform.</summary>
    public string IOSVersionCode { get; set; } = "1";

    /// <summary>The asset, loaded on first use; null while it is missing, and the next read tries again.</summary>
    public static OutsideAssetConfigController? Instance =>
        Resources.LoadAsset<OutsideAssetConfigController>(AssetPath) ?? (s_instance ??= HostSettings.Load<OutsideAssetConfigController>(AssetPath));

    /// <summary>The beta address when the host configuration is not a release or <paramref name="forceBeta"/> is set, else the live one; followed by the platform folder name.</summary>
    public static string GetAssetBundleDownloadPath(bool forceBeta)
    {
        var config = Instance;
        if (config == null) return FilePathTools.targetName;
        var release = ConfigurationController.Instance?.version == VersionStatus.RELEASE;
        return (release && !forceBeta ? config.Res_Server_URL_Release : config.Res_Server_URL_Beta) + FilePathTools.targetName;
    }

    /// <summary>The asset's resource version.</summary>
    public static string RootVersionValue => Instance?.RootVersion ?? string.Empty;

    /// <summary>"Version.{0}.txt" with the asset's version code.</summary>
    public static string VersionFileName => "Version." + (Instance?.VersionCode ?? "1") + ".txt";

    /// <summary>Forgets the loaded asset; for tests.</summary>
    internal static void ResetForTests() => s_instance = null;
}
