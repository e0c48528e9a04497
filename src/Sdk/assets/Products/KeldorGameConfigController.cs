using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Asset.Products;

/// <summary>The resource configuration of a sibling product, loaded from the built-in resources on first use.</summary>
public sealed class KeldorGameConfigController : ProductResConfig<KeldorGameFakeInfo, KeldorGameVersionFileItem>
{
    /// <summary>The resource path of the asset.</summary>
    public static string AssetConfigPath = "Settings/KeldorGameConfigController";

    private static KeldorGameConfigController? s_instance;

    /// <summary>A configuration with the shipped defaults.</summary>
    public KeldorGameConfigController()
    {
        VersionFileName = "pathfile/pathfile_keldor.json";
        Res_Server_URL_Release = "https://res.keldor.invalid/CommonKeldor/";
        Res_Server_URL_Beta = "https://res-beta.keldor.invalid/CommonKeldor/";
    }

    /// <summary>The product's resource version code.</summary>
    public int ResVersionCode = 0;

    /// <summary>The product's resource folders.</summary>
    public KeldorFolderInfo[]? FolderPaths;

    /// <summary>The product's maps.</summary>
    public KeldorMapInfo[]? MapInfos;

    /// <summary>The cached asset, loaded when none is cached; null while the asset is missing.</summary>
    public static KeldorGameConfigController? Instance => s_instance ??= Resources.LoadAsset<KeldorGameConfigController>(AssetConfigPath) ?? HostSettings.Load<KeldorGameConfigController>(AssetConfigPath);

    /// <summary>The product's server address followed by the platform folder name.</summary>
    public static string AssetBundleDownloadPath => (Instance?.ResServerURL ?? string.Empty) + FilePathTools.targetName;

    /// <summary>Forgets the cached asset; for tests.</summary>
    internal static void ResetForTests() => s_instance = null;
}
