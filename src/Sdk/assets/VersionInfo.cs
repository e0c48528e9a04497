using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZorvikU3DSDK.Asset;

/// <summary>A version file: the resource version, the bundle groups in file order, and the build's unique id.</summary>
public sealed class VersionInfo
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>The resource version of the whole file.</summary>
    public string? Version;

    /// <summary>The groups by name, in file order.</summary>
    public OrderedDictionary<string, VersionItemInfo> ResGroups = new(StringComparer.Ordinal);

    /// <summary>Identifies the build that produced the file.</summary>
    public string? UniqueID;

    /// <summary>The file's compact JSON form.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, s_json);

    /// <summary>Parses a version file; null for text that is not one.</summary>
    public static VersionInfo? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            var info = JsonSerializer.Deserialize<VersionInfo>(json, s_json);
            if (info == null) return null;
            info.ResGroups ??= new OrderedDictionary<string, VersionItemInfo>(StringComparer.Ordinal);
            foreach (var group in info.ResGroups.Values) group.AssetBundles ??= new OrderedDictionary<string, AssetBundleInfo>(StringComparer.Ordinal);
            return info;
        }
        catch (JsonException e)
        {
            DebugUtil.LogError("Version file unreadable at {0}: {1}", e.Path ?? "$", e.Message);
            return null;
        }
    }

    /// <summary>Adds a group when the key is new; otherwise logs and keeps the group there.</summary>
    public void Add(string key, VersionItemInfo value)
    {
        if (!ResGroups.TryAdd(key, value)) DebugUtil.Log("资源组重名:" + key);
    }

    /// <summary>Adds a new group, or writes every bundle entry of <paramref name="value"/> into the existing one.</summary>
    public void Refresh(string key, VersionItemInfo value)
    {
        if (!ResGroups.TryGetValue(key, out var group))
        {
            Add(key, value);
            return;
        }
        foreach (var (name, info) in value.AssetBundles) group.Refresh(name, info);
    }

    /// <summary>The group, or null.</summary>
    public VersionItemInfo? GetVersionItemInfo(string key) => ResGroups.GetValueOrDefault(key);

    /// <summary>The group's bundle names in file order; empty for a missing group.</summary>
    public List<string> GetAssetBundlesByKey(string key) => ResGroups.TryGetValue(key, out var g) ? g.AssetBundles.Keys.ToList() : new List<string>();

    /// <summary>The entry's bundle name; empty for a missing group, name or entry.</summary>
    public string GetAssetBundleByKeyAndName(string key, string? name)
    {
        if (string.IsNullOrEmpty(name) || !ResGroups.TryGetValue(key, out var g) || !g.AssetBundles.TryGetValue(name, out var info)) return string.Empty;
        return info.AssetBundleName ?? string.Empty;
    }

    /// <summary>The entry's content hash; empty (and an error line) when it is missing.</summary>
    public string GetAssetBundleHash(string key, string? name) => Lookup(key, name, "GetAssetBundleHash", static i => i.HashString);

    /// <summary>The entry's MD5; empty (and an error line) when it is missing.</summary>
    public string GetAssetBundleMd5(string key, string? name) => Lookup(key, name, "GetAssetBundleMd5", static i => i.Md5);

    /// <summary>Whether the first group holding the name serves it from outside; false (and an error line) when none does.</summary>
    public bool GetAssetBundleFromOutside(string? name)
    {
        if (Find(name) is { } info) return info.FromOutside;
        DebugUtil.LogError("can not find : {0} in GetAssetBundleFromOutside", name);
        return false;
    }

    /// <summary>The outside name from the first group holding the name; empty (and an error line) when none does.</summary>
    public string GetAssetBundleNameOutside(string? name)
    {
        if (Find(name) is { } info) return info.AssetBundleNameOutside ?? string.Empty;
        DebugUtil.LogError("can not find : {0} in GetAssetBundleNameOutside", name);
        return string.Empty;
    }

    /// <summary>The entry of the first group, in file order, that holds the name; null when none.</summary>
    public AssetBundleInfo? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var group in ResGroups.Values)
        {
            if (group.AssetBundles.TryGetValue(name, out var info)) return info;
        }
        return null;
    }

    private string Lookup(string key, string? name, string what, Func<AssetBundleInfo, string?> field)
    {
        if (string.IsNullOrEmpty(name) || !ResGroups.TryGetValue(key, out var g))
        {
            DebugUtil.LogError(what + " error:" + key + "->" + name);
            return string.Empty;
        }
        if (!g.AssetBundles.TryGetValue(name, out var info))
        {
            DebugUtil.LogError(what + " error2:" + key + "->" + name);
            return string.Empty;
        }
        return field(info) ?? string.Empty;
    }
}
