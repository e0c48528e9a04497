using Moxaro.Engine.Assets;
using Moxaro.Engine.Storage;

namespace ZorvikU3DSDK.Asset;

/// <summary>The one check that turns a name from a version file or a job into a path, and the rule for deletes.</summary>
/// <remarks>Names come from servers and files on the device; a separator, a dot name or a drive could otherwise steer a write or a delete elsewhere.</remarks>
public static class AssetPaths
{
    /// <summary>Joins a relative name to a root: every "/" segment must be a plain name and the result must stay inside the root; false (and a log line) otherwise.</summary>
    public static bool TryJoin(string root, string? name, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(name) || name.StartsWith('/') || name.Contains('\\'))
        {
            DebugUtil.LogError("Refused file name '" + AssetNames.Printable(name) + "': not a relative name.");
            return false;
        }
        foreach (var segment in name.Split('/'))
        {
            if (AssetNames.Problem(segment) is { } problem)
            {
                DebugUtil.LogError("Refused file name '" + AssetNames.Printable(name) + "': " + problem + ".");
                return false;
            }
        }
        var full = Path.GetFullPath(Path.Combine(root, name));
        var top = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(top, StringComparison.Ordinal))
        {
            DebugUtil.LogError("Refused file name '" + AssetNames.Printable(name) + "': it leaves its folder.");
            return false;
        }
        path = root + "/" + name;
        return true;
    }

    /// <summary>True when a path lies inside the data folder and no folder on the way there is a link.</summary>
    public static bool IsInDataFolder(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        if (!DataPaths.IsInsideDataFolder(full)) return false;
        var root = Path.GetFullPath(DataPaths.DataFolder).TrimEnd(Path.DirectorySeparatorChar);
        for (var dir = Path.GetDirectoryName(full); dir != null && dir.Length > root.Length; dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir) && new DirectoryInfo(dir).LinkTarget != null) return false;
        }
        return true;
    }

    /// <summary>True when the path may be deleted: inside the data folder, reached through no link.</summary>
    public static bool MayDelete(string? path) => IsInDataFolder(path);

    /// <summary>Deletes a file when it exists and <see cref="MayDelete"/> allows it; a link is removed itself.</summary>
    public static bool DeleteFile(string path)
    {
        if (!File.Exists(path) && new FileInfo(path).LinkTarget == null) return true;
        if (!MayDelete(path))
        {
            DebugUtil.LogError("Refused to delete a file outside the data folder or behind a link: " + path);
            return false;
        }
        File.Delete(path);
        return true;
    }
}
