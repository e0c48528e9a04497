using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Asset;

/// <summary>The bundle configuration: the bundle version and the version code shown with it.</summary>
public sealed class AssetConfigController
{
    /// <summary>The name the asset is registered under.</summary>
    public const string AssetPath = "Settings/AssetConfigController";

    private static readonly AssetConfigController s_default = new();

    /// <summary>The registered asset, or the shipped defaults when none is registered.</summary>
    public static AssetConfigController Instance => Resources.LoadAsset<AssetConfigController>(AssetPath) ?? s_default;

    /// <summary>The bundle version, with "_" between its numbers.</summary>
    public string RootVersion { get; set; } = "v1_0_0";

    /// <summary>The version code.</summary>
    public string VersionCode { get; set; } = "1";
}
