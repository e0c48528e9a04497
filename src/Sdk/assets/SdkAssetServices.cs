namespace ZorvikU3DSDK.Asset;

/// <summary>The host runtime's seam to this subsystem: the resource manager's loads and SD switch, and the download queue.</summary>
public sealed class SdkAssetServices : IAssetDownloads
{
    /// <summary>Registers the SDK's built-in resources (and the attribution SDK's receiver template) and attaches the services unless a test or another host attached its own.</summary>
    public static void Install()
    {
        BuiltInAssets.Load();
        Moxaro.Engine.Outside.AttributionReceiver.Register();
        HostSeams.Assets ??= new SdkAssetServices();
    }

    /// <inheritdoc />
    public bool useSdAtlas
    {
        get => ResourcesManager.Instance.useSdAtlas;
        set => ResourcesManager.Instance.useSdAtlas = value;
    }

    /// <inheritdoc />
    public T? LoadResource<T>(string path, bool forceBundle, bool addToCache) where T : class =>
        ResourcesManager.Instance.LoadResource<T>(path, forceBundle, addToCache);

    /// <inheritdoc />
    public DownloadInfo Download(DownloadInfo info) => DownloadManager.Instance.Download(info);
}
