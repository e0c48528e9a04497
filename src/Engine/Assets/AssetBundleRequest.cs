namespace Moxaro.Engine.Assets;

/// <summary>An object being taken from a bundle; it is decoded in the first frame after the request.</summary>
public sealed class AssetBundleRequest : AsyncRequest
{
    private readonly AssetBundle _bundle;
    private readonly string? _name;

    internal AssetBundleRequest(AssetBundle bundle, string? name)
    {
        _bundle = bundle;
        _name = name;
    }

    /// <summary>The object once done, or null when the bundle lacks it or it could not be decoded.</summary>
    public object? Asset { get; private set; }

    /// <inheritdoc />
    protected override void Step()
    {
        Asset = _bundle.LoadAsset(_name);
        Finish();
    }
}
