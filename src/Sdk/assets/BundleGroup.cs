namespace ZorvikU3DSDK.Asset;

/// <summary>A group of bundle paths; at run time only its paths are read.</summary>
public sealed class BundleGroup
{
    /// <summary>The group's name.</summary>
    public string GroupName { get; set; } = string.Empty;

    /// <summary>The group's version; carried for the build tools.</summary>
    public string Version { get; set; } = string.Empty;

    /// <summary>The group's index; carried for the build tools.</summary>
    public int GroupIndex { get; set; }

    /// <summary>The group's bundle paths.</summary>
    public List<BundleState> Paths { get; set; } = new();

    /// <summary>The group is updated as a whole; carried for the build tools.</summary>
    public bool UpdateWholeAB { get; set; }

    /// <summary>The paths, as written, not from outside (<paramref name="inside"/>) or from outside, in list order.</summary>
    public List<string> GetBundlePaths(bool inside) =>
        Paths.Where(p => p.FromOutside != inside).Select(p => p.Path).ToList();

    /// <summary>The same selection restricted to the package's bundles, lower-cased.</summary>
    public List<string> GetInInitialPacketPaths(bool inside) =>
        Paths.Where(p => p.FromOutside != inside && p.InInitialPacket).Select(p => p.Path.ToLowerInvariant()).ToList();

    /// <summary>Whether the first entry named by the bundle name (its ".ab" dropped) ships in the package; false when none is.</summary>
    public bool IsInInitialPacket(string path)
    {
        if (path.Length < 3) return false;
        var stem = path[..^3];
        var entry = Paths.FirstOrDefault(p => p.Path.ToLowerInvariant() == stem);
        return entry?.InInitialPacket ?? false;
    }

    /// <summary>The entries served from outside, in list order.</summary>
    public List<BundleState> GetOutsideBundles() => Paths.Where(p => p.FromOutside).ToList();

    /// <summary>The entries both in the package and from outside.</summary>
    public List<BundleState> GetInInitialPacketOutsideBundles() => Paths.Where(p => p.InInitialPacket && p.FromOutside).ToList();

    /// <summary>The first entry whose lower-cased outside path plus ".ab" is the path; null when none.</summary>
    public BundleState? GetBundleByPathOutside(string path) =>
        Paths.FirstOrDefault(p => !string.IsNullOrEmpty(p.PathOutside) && p.PathOutside.ToLowerInvariant() + ".ab" == path);
}
