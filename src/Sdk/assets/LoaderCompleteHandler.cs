namespace ZorvikU3DSDK.Asset;

/// <summary>Called with a bundle loader once it is complete.</summary>
public delegate void LoaderCompleteHandler(AssetBundleAsyncLoader loader);
