namespace ZorvikU3DSDK.Asset;

/// <summary>One group of a version file: its bundles in file order, its version, and whether it is updated as a whole.</summary>
public sealed class VersionItemInfo
{
    /// <summary>The bundles by name, in file order.</summary>
    public OrderedDictionary<string, AssetBundleInfo> AssetBundles = new(StringComparer.Ordinal);

    /// <summary>The group's version.</summary>
    public string? Version;

    /// <summary>The group is updated as a whole rather than bundle by bundle.</summary>
    public bool UpdateWholeGroup;

    /// <summary>Adds a new bundle entry; a name already there is logged and keeps its entry.</summary>
    public void Add(string key, AssetBundleInfo info)
    {
        if (!AssetBundles.TryAdd(key, info)) DebugUtil.Log("AssetBundle重名:" + key);
    }

    /// <summary>Adds or replaces one entry.</summary>
    public void Refresh(string key, AssetBundleInfo info) => AssetBundles[key] = info;

    /// <summary>Replaces every entry with the given ones, in their order.</summary>
    public void Refresh(IEnumerable<KeyValuePair<string, AssetBundleInfo>> remoteDict)
    {
        var copy = remoteDict.ToList();
        AssetBundles.Clear();
        foreach (var (key, info) in copy) AssetBundles[key] = info;
    }
}
