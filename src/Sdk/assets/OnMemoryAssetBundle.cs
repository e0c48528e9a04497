using Moxaro.Engine.Assets;

namespace ZorvikU3DSDK.Asset;

/// <summary>One registered bundle with its reference count.</summary>
public sealed class OnMemoryAssetBundle
{
    /// <summary>A registered bundle with no references yet.</summary>
    public OnMemoryAssetBundle(string name, AssetBundle bundle)
    {
        AssetBundleName = name;
        AssetBundle = bundle;
    }

    /// <summary>The engine bundle's own name.</summary>
    public string AssetBundleName { get; }

    /// <summary>The engine bundle.</summary>
    public AssetBundle AssetBundle { get; }

    /// <summary>References taken by look-ups.</summary>
    public int RefCount { get; internal set; }

    /// <summary>Adds one reference.</summary>
    public void AddRef() => RefCount++;

    /// <summary>Drops one reference.</summary>
    public void Unload() => RefCount--;
}
