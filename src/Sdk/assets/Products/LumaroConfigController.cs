using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Asset.Products;

/// <summary>The resource configuration of a sibling product, loaded from the built-in resources on first use.</summary>
public sealed class LumaroConfigController : ProductResConfig<LumaroFakeInfo, LumaroVersionFileItem>
{
    /// <summary>The resource path of the asset.</summary>
    public static string AssetConfigPath = "Settings/LumaroConfigController";

    private static LumaroConfigController? s_instance;

    /// <summary>A configuration with the shipped defaults.</summary>
    public LumaroConfigController()
    {
        VersionFileName = "pathfile/pathfile_lumaro.json";
        Res_Server_URL_Release = "https://res.lumaro.invalid/Lumaro/";
        Res_Server_URL_Beta = "https://res-beta.lumaro.invalid/Lumaro/";
    }

    /// <summary>The product's resource version code.</summary>
    public int LumaroVersionCode = 1;

    /// <summary>The product's resource folders.</summary>
    public LumaroFolderInfo[]? LumaroFolderInfos;

    /// <summary>The product's thumbnail folders.</summary>
    public LumaroFolderInfo[]? ThumbnailResFolderInfos;

    /// <summary>The cached asset, loaded when none is cached; null while the asset is missing.</summary>
    public static LumaroConfigController? Instance => s_instance ??= Resources.LoadAsset<LumaroConfigController>(AssetConfigPath) ?? HostSettings.Load<LumaroConfigController>(AssetConfigPath);

    /// <summary>The product's server address followed by the platform folder name.</summary>
    public static string AssetBundleDownloadPath => (Instance?.ResServerURL ?? string.Empty) + FilePathTools.targetName;

    /// <summary>Forgets the cached asset; for tests.</summary>
    internal static void ResetForTests() => s_instance = null;
}
