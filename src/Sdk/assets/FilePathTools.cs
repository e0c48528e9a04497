using System.Text.RegularExpressions;
using Moxaro.Engine.Storage;

namespace ZorvikU3DSDK.Asset;

/// <summary>Where the host keeps bundles and version files, where the shipped ones are, and the file helpers the download and version code share.</summary>
public static class FilePathTools
{
    /// <summary>The platform folder name of this build.</summary>
    public const string targetName = "linux";

    /// <summary>The data folder followed by "/DownLoad/".</summary>
    public static string downLoadPath => DataPaths.DataFolder + "/DownLoad/";

    /// <summary>The download folder: every downloaded or copied bundle and the device version file.</summary>
    public static string persistentDataPath_Platform => downLoadPath + targetName;

    /// <summary>The download folder in the form the web-request reader takes.</summary>
    public static string persistentDataPath_Platform_ForWWWLoad => "file:///" + persistentDataPath_Platform;

    /// <summary>The package folder: bundles shipped beside the executable.</summary>
    public static string streamingAssetsPath_Platform => DataPaths.PackagedFolder + "/" + targetName;

    /// <summary>The package folder as handed to the web-request reader; no scheme is added.</summary>
    public static string streamingAssetsPath_Platform_ForWWWLoad => streamingAssetsPath_Platform;

    /// <summary>The resource server's base address followed directly by the platform folder name.</summary>
    public static string AssetBundleDownloadPath => (ConfigurationController.Instance?.ResServerURL ?? string.Empty) + targetName;

    /// <summary>The download folder in bundle mode, else the data folder.</summary>
    public static string AssetBundleLoadPath => AssetConfigController.Instance.UseAssetBundle ? persistentDataPath_Platform_ForWWWLoad : DataPaths.DataFolder;

    /// <summary>The download folder, "/" and the relative path.</summary>
    public static string GetBundleLoadPath(string relativePath) => persistentDataPath_Platform + "/" + relativePath;

    /// <summary>Whether the file download folder + "/" + path exists.</summary>
    public static bool IsFileExists(string path) => File.Exists(GetBundleLoadPath(path));

    /// <summary>The path with every backslash as "/".</summary>
    public static string NormalizePath(string path) => path.Replace('\\', '/');

    /// <summary>Creates the folder that would hold the file, when missing.</summary>
    public static void CreateFolderByFilePath(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>Creates the folder, when missing.</summary>
    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>Creates the parent folder of the file; nothing for an empty text.</summary>
    public static void CreateDirectory(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        CreateFolderByFilePath(filePath);
    }

    /// <summary>Copies a file over an existing target, creating the target's folder.</summary>
    public static void CopyFile(string fromFilePath, string toFilePath)
    {
        CreateFolderByFilePath(toFilePath);
        File.Copy(fromFilePath, toFilePath, overwrite: true);
    }

    /// <summary>Copies every entry of the source folder into the target, recursively, overwriting files.</summary>
    public static void CopyDirectory(string sourceDirectory, string targetDirectory)
    {
        Directory.CreateDirectory(targetDirectory);
        foreach (var dir in Directory.GetDirectories(sourceDirectory))
            CopyDirectory(dir, targetDirectory + "/" + Path.GetFileName(dir));
        foreach (var file in Directory.GetFiles(sourceDirectory))
            File.Copy(file, targetDirectory + "/" + Path.GetFileName(file), overwrite: true);
    }

    /// <summary>The sub-folders of the path whose last segment matches the pattern (case ignored); empty after a logged failure.</summary>
    public static string[] GetDirectories(string path, string regexPattern, SearchOption searchOption)
    {
        try
        {
            return SelectEntries(Directory.GetDirectories(path, "*", searchOption), regexPattern);
        }
        catch (Exception e)
        {
            DebugUtil.LogWarning("Get directories failed from : " + path + "\n" + e.Message);
            return [];
        }
    }

    /// <summary>The files of the path whose name matches the pattern (case ignored); empty after a logged failure.</summary>
    public static string[] GetFiles(string path, string regexPattern, SearchOption searchOption)
    {
        try
        {
            return SelectEntries(Directory.GetFiles(path, "*", searchOption), regexPattern);
        }
        catch (Exception e)
        {
            DebugUtil.LogWarning("Get files failed from : " + path + "\n" + e.Message);
            return [];
        }
    }

    /// <summary>Every file under the path, sub-folders first, without ".meta" files.</summary>
    public static List<string> GetFiles(string path)
    {
        var result = new List<string>();
        foreach (var dir in Directory.GetDirectories(path)) result.AddRange(GetFiles(dir));
        foreach (var file in Directory.GetFiles(path))
        {
            if (!file.EndsWith(".meta", StringComparison.Ordinal)) result.Add(file);
        }
        return result;
    }

    /// <summary>The entries, normalised, whose last segment matches the pattern ignoring case, in input order.</summary>
    public static string[] SelectEntries(IEnumerable<string> entries, string selectPattern)
    {
        var regex = new Regex(selectPattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
        var kept = new List<string>();
        foreach (var entry in entries)
        {
            var normal = NormalizePath(entry);
            var trimmed = normal.TrimEnd('/');
            var last = trimmed[(trimmed.LastIndexOf('/') + 1)..];
            if (regex.IsMatch(last)) kept.Add(normal);
        }
        return kept.ToArray();
    }

    /// <summary>"Assets/Export/" followed by the path.</summary>
    public static string GetAssetEditorPath(string path) => "Assets/Export/" + path;

    /// <summary>The normalised path with its first occurrence of the data folder replaced by "Assets".</summary>
    public static string GetRelativePath(string fullPath) => ReplaceFirst(NormalizePath(fullPath), DataPaths.DataFolder, "Assets");

    /// <summary>The text with the first ordinal occurrence of <paramref name="oldValue"/> replaced.</summary>
    public static string ReplaceFirst(string str, string oldValue, string newValue)
    {
        var at = string.IsNullOrEmpty(oldValue) ? -1 : str.IndexOf(oldValue, StringComparison.Ordinal);
        return at < 0 ? str : string.Concat(str.AsSpan(0, at), newValue, str.AsSpan(at + oldValue.Length));
    }
}
