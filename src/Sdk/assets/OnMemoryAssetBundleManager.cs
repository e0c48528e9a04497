using Moxaro.Engine.Assets;

namespace ZorvikU3DSDK.Asset;

/// <summary>The reference-counted registry of open bundles.</summary>
public sealed class OnMemoryAssetBundleManager
{
    /// <summary>The registered bundles by key.</summary>
    public readonly Dictionary<string, OnMemoryAssetBundle> onMemoryAssetbundleDictionary = new(StringComparer.Ordinal);

    /// <summary>Told the key of every bundle the registry unloads.</summary>
    public event Action<string>? onUnloaded;

    /// <summary>Registers a bundle under the record's name, or its own name with '_' as '/'; nothing without a bundle or for a key already registered.</summary>
    public void AddAssetBundle(AssetBundle? bundle, AssetBundleInfo info)
    {
        if (bundle == null) return;
        var key = string.IsNullOrEmpty(info.AssetBundleName) ? bundle.Name.Replace('_', '/') : info.AssetBundleName;
        if (!onMemoryAssetbundleDictionary.TryAdd(key, new OnMemoryAssetBundle(bundle.Name, bundle)))
            DebugUtil.LogError("Bundle registered twice: " + key);
    }

    /// <summary>The registered bundle, adding one reference; null when absent.</summary>
    public AssetBundle? GetAssetBundle(string name)
    {
        if (!onMemoryAssetbundleDictionary.TryGetValue(name, out var entry)) return null;
        entry.RefCount++;
        return entry.AssetBundle;
    }

    /// <summary>Whether the name is registered.</summary>
    public bool CheckAssetBundleExists(string name) => onMemoryAssetbundleDictionary.ContainsKey(name);

    /// <summary>The names not registered, in their order.</summary>
    public List<string> GetNoOnMemoryNames(IEnumerable<string> names) => names.Where(n => !CheckAssetBundleExists(n)).ToList();

    /// <summary>Releases one reference; at 0 or below, or with force, unloads the bundle keeping its objects and drops the entry.</summary>
    public void Unload(string name, bool force)
    {
        if (!onMemoryAssetbundleDictionary.TryGetValue(name, out var entry)) return;
        entry.RefCount--;
        if (entry.RefCount > 0 && !force) return;
        entry.AssetBundle.Unload(false);
        onMemoryAssetbundleDictionary.Remove(name);
        onUnloaded?.Invoke(name);
    }

    /// <summary>Unloads every registered bundle keeping its objects, then empties the registry.</summary>
    public void Clear()
    {
        var names = onMemoryAssetbundleDictionary.Keys.ToArray();
        foreach (var entry in onMemoryAssetbundleDictionary.Values) entry.AssetBundle.Unload(false);
        onMemoryAssetbundleDictionary.Clear();
        foreach (var name in names) onUnloaded?.Invoke(name);
    }
}
