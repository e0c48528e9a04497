using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK.Asset;

/// <summary>The group template of the build tools: groups whose paths are folder patterns, expanded into a bundle configuration's groups.</summary>
public sealed class AssetConfigPrototype
{
    /// <summary>The name the asset is registered under.</summary>
    public const string AssetPath = "Settings/AssetConfigPrototype";

    /// <summary>The pattern groups.</summary>
    public BundleGroup[]? Groups { get; set; }

    /// <summary>The asset, or null while it is missing.</summary>
    public static AssetConfigPrototype? Instance => Resources.LoadAsset<AssetConfigPrototype>(AssetPath) ?? HostSettings.Load<AssetConfigPrototype>(AssetPath);

    /// <summary>Fills the configuration's groups from the patterns: each pattern's last segment matches folders below <paramref name="exportRoot"/> + its folder part.</summary>
    public void Modify(AssetConfigController config, string exportRoot = "Assets/Export/")
    {
        if (!exportRoot.EndsWith('/')) exportRoot += "/";
        var excluded = new HashSet<string>(config.ActivityResPaths ?? [], StringComparer.Ordinal);
        var groups = config.Groups ?? [];
        var templates = Groups ?? [];
        for (var index = 0; index < templates.Length; index++)
        {
            var template = templates[index];
            var group = new BundleGroup { GroupName = template.GroupName, Version = template.Version, GroupIndex = template.GroupIndex, UpdateWholeAB = template.UpdateWholeAB };
            var found = new Dictionary<string, BundleState>(StringComparer.Ordinal);
            // In-package patterns come last, so a folder both kinds match ends up in the package.
            foreach (var pattern in template.Paths.OrderBy(p => p.InInitialPacket))
            {
                var slash = pattern.Path.LastIndexOf('/');
                var folder = slash < 0 ? string.Empty : pattern.Path[..slash];
                var last = pattern.Path[(slash + 1)..];
                foreach (var match in FilePathTools.GetDirectories(exportRoot + folder, "^" + last + "$", SearchOption.TopDirectoryOnly))
                {
                    var relative = match.Replace(exportRoot, string.Empty, StringComparison.Ordinal);
                    if (excluded.Contains(relative)) continue;
                    if (!Directory.GetFiles(match).Any(f => !Path.GetFileName(f).StartsWith('.'))) continue;
                    found[relative] = new BundleState { Path = relative, InInitialPacket = pattern.InInitialPacket };
                }
            }
            group.Paths = found.Values.OrderBy(p => p.Path, StringComparer.CurrentCulture).ToList();
            if (index < groups.Length) groups[index] = group;
        }
    }
}
