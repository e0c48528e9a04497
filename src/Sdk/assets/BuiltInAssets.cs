using Moxaro.Engine.Assets;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;

namespace ZorvikU3DSDK.Asset;

/// <summary>The SDK's built-in resources shipped in the packaged bundle "sdkassets": the built-in version file and, when present, the self-test scene bundle.</summary>
public static class BuiltInAssets
{
    /// <summary>The packaged bundle's name.</summary>
    public const string BundleName = "sdkassets";

    /// <summary>Registers the resources found in the packaged bundle; false (and a log line) when it is missing.</summary>
    public static bool Load(string? bundlesFolder = null)
    {
        var path = Path.Combine(bundlesFolder ?? DataPaths.PackagedFolder, BundleName);
        if (!File.Exists(path))
        {
            DebugUtil.LogError("SDK assets: the bundle '{0}' is missing; the version manager starts without a built-in version file.", path);
            return false;
        }
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null) return false;
        if (bundle.LoadAsset("version") is TextAsset version) Resources.RegisterAsset(VersionManager.BuiltInPath, version);
        if (bundle.LoadAsset("assetcheck") is TextAsset scene) Resources.RegisterAsset(AssetCheck.ResourcePath, scene.Bytes);
        bundle.Unload(false);
        return true;
    }
}
