using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Asset.Products;

/// <summary>The resource configuration of a sibling product, loaded from the built-in resources on first use.</summary>
public sealed class OstleyConfigController : ProductResConfig<OstleyResFakeInfo, OstleyVersionFileItem>
{
    /// <summary>The resource path of the asset.</summary>
    public static string AssetConfigPath = "Settings/OstleyConfigController";

    private static OstleyConfigController? s_instance;

    /// <summary>A configuration with the shipped defaults.</summary>
    public OstleyConfigController()
    {
        VersionFileName = "pathfile/pathfile_scene.json";
        Res_Server_URL_Release = "https://res.ostley.invalid/OstleyRes/";
        Res_Server_URL_Beta = "https://res-beta.ostley.invalid/OstleyRes/";
    }

    /// <summary>The product's resource version code.</summary>
    public int ResVersionCode = 0;

    /// <summary>The product's resource folders.</summary>
    public OstleyFolderInfo[]? OstleyFolderInfos;

    /// <summary>The child folders of each resource folder.</summary>
    public List<string> OstleyChildFolders = new() { "2DRes", "Item", "Room" };

    /// <summary>Whether the rooms share one animator.</summary>
    public bool UseCommonAnimator;

    /// <summary>The cached asset, loaded when none is cached; null while the asset is missing.</summary>
    public static OstleyConfigController? Instance => s_instance ??= Resources.LoadAsset<OstleyConfigController>(AssetConfigPath) ?? HostSettings.Load<OstleyConfigController>(AssetConfigPath);

    /// <summary>The product's server address followed by the platform folder name.</summary>
    public static string AssetBundleDownloadPath => (Instance?.ResServerURL ?? string.Empty) + FilePathTools.targetName;

    /// <summary>Forgets the cached asset; for tests.</summary>
    internal static void ResetForTests() => s_instance = null;
}
