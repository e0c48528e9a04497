namespace ZorvikU3DSDK;

/// <summary>What this layer calls on the SDK's asset bundles, downloads and version files.</summary>
public interface IAssetServices
{
    /// <summary>The named asset (path lower-cased) from the object cache or its bundle with dependencies, cached when asked; null when missing.</summary>
    T? LoadResource<T>(string path, bool forceBundle, bool addToCache) where T : class;

    /// <summary>The bundle loader's switch: when true, sprite atlases load from their low-definition path.</summary>
    bool useSdAtlas { get; set; }
}
