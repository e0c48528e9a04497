namespace ZorvikU3DSDK.Asset;

/// <summary>A record of load progress; nothing fills it here.</summary>
public sealed class AssetBundleAsyncLoadProgress
{
    /// <summary>Share done, 0 to 1.</summary>
    public float percent;

    /// <summary>Bundles in all.</summary>
    public int total;

    /// <summary>Bundles done.</summary>
    public int complete;

    /// <summary>The loader reported on.</summary>
    public AssetBundleAsyncLoader? loader;
}
