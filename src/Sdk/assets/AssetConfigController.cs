using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Asset;

/// <summary>The bundle configuration: the bundle version and the version code shown with it, the bundle groups and the bundle key.</summary>
public sealed class AssetConfigController
{
    /// <summary>The name the asset is registered under.</summary>
    public const string AssetPath = "Settings/AssetConfigController";

    /// <summary>Environment variable that overrides <see cref="EnhancedEncryptionSecret"/>.</summary>
    public const string SecretVariable = "MOXARO_BUNDLE_SECRET";

    private static readonly AssetConfigController s_default = new();
    private static object? s_source;
    private static AssetConfigController? s_instance;
    private string m_secret = string.Empty;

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

    /// <summary>The bundle version of the other mobile platform; not read here.</summary>
    public string IOSRootVersion { get; set; } = "v1_0_0";

    /// <summary>The version code.</summary>
    public string VersionCode { get; set; } = "1";

    /// <summary>The version code of the other mobile platform; not read here.</summary>
    public string IOSVersionCode { get; set; } = "1";

    /// <summary>Load assets from bundles; the resource manager turns it on when it is created.</summary>
    public bool UseAssetBundle { get; set; }

    /// <summary>Bundles reach the download folder by copying from the package instead of by download.</summary>
    public bool CopyBundleToDownloadPath { get; set; }

    /// <summary>The bundle groups.</summary>
    public BundleGroup[]? Groups { get; set; }

    /// <summary>Resource paths of in-game events that the build-time expansion keeps out of the groups.</summary>
    public string[]? ActivityResPaths { get; set; }

    /// <summary>The build-time pre-processing hook; nothing calls it at run time.</summary>
    public PretreatmentStreamDelegate? ProjectPretreatmentDelegate { get; set; }

    /// <summary>The bundle decryption key: a deployment setting (empty by default, <see cref="SecretVariable"/> overrides it), never logged.</summary>
    public string EnhancedEncryptionSecret
    {
        get => Environment.GetEnvironmentVariable(SecretVariable) is { Length: > 0 } env ? env : m_secret;
        set => m_secret = value ?? string.Empty;
    }

    /// <summary>True when bundles are copied from the package.</summary>
    public bool LocalMode => CopyBundleToDownloadPath;

    /// <summary>True when copying is off or bundles are in use.</summary>
    public bool BundleMode => !CopyBundleToDownloadPath || UseAssetBundle;

    /// <summary>True when no path occurs twice across all groups.</summary>
    public bool IsPathsNoRepetition
    {
        get
        {
            var all = (Groups ?? []).SelectMany(g => g.Paths ?? []).Select(p => p.Path).ToList();
            return all.Distinct(StringComparer.Ordinal).Count() == all.Count;
        }
    }

    /// <summary>Forgets the loaded asset; for tests.</summary>
    internal static void ResetForTests()
    {
        s_source = null;
        s_instance = null;
    }
}
