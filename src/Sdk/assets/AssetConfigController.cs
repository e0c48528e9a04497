using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Asset;

/// <summary>The bundle configuration: the bundle version and the version code shown with it.</summary>
public sealed class AssetConfigController
{
    /// <summary>The name the asset is registered under.</summary>
    public const string AssetPath = "Settings/AssetConfigController";

    private static readonly AssetConfigController s_default = new();
    private static object? s_source;
    private static AssetConfigController? s_instance;

    /// <summary>The registered asset, or the shipped defaults when none is registered or it cannot be read.</summary>
    public static AssetConfigController Instance
    {
        get
        {
            var source = Resources.LoadAsset<object>(AssetPath);
            if (source == null) return s_default;
            // Read once per registered asset: a packed one is parsed on its first use only.
            if (!ReferenceEquals(source, s_source) || s_instance == null)
            {
                s_source = source;
                s_instance = HostSettings.Load<AssetConfigController>(AssetPath);
            }
            return s_instance ?? s_default;
        }
    }

    /// <summary>The bundle version, with "_" between its numbers.</summary>
    public string RootVersion { get; set; } = "v1_0_0";

    /// <summary>The version code.</summary>
    public string VersionCode { get; set; } = "1";
}
