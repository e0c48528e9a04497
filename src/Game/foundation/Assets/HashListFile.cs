using System.Text;
using Moxaro.Engine.Storage;
using Moxaro.Engine.IO;

namespace Moxaro.Game.Foundation;

/// <summary>Reads and writes the hash lists of the hot update: one "md5|name" line per bundle.</summary>
public static class HashListFile
{
    private static string? m_hashListFilePath;

    /// <summary>The folder of the hash lists (the data folder), ending with "/".</summary>
    public static string hashListFilePath
    {
        get
        {
            if (m_hashListFilePath != null) return m_hashListFilePath;
            var data = AssetManager.dataPath;
            return m_hashListFilePath = data.EndsWith('/') ? data : data + "/";
        }
    }

    /// <summary>The map from bundle name to hash of the list file of that name in the hash-list folder; empty for an empty name, a missing file or a read failure.</summary>
    public static Dictionary<string, string> ParseAssetHashListFile(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return new Dictionary<string, string>();
        var path = hashListFilePath + fileName;
        try
        {
            return ParseAssetHashListData(ReadList(path));
        }
        catch (Exception e)
        {
            Logger.Exception("HashListFile: Load hash list file [{0}] failed.", path);
            Logger.Exception(e);
            return new Dictionary<string, string>();
        }
    }

    // The list's text, empty when missing; one that cannot be read or is larger than a list can be is set aside, so the next write starts a whole list.
    private static string ReadList(string path)
    {
        var read = BoundedReader.ReadFile(path, FileLimits.List);
        if (read.Ok) return read.Text;
        if (read.Damaged)
        {
            try
            {
                var aside = AtomicFile.SetAside(path);
                EngineLog.Failure(string.Format(System.Globalization.CultureInfo.InvariantCulture, "HashListFile: the list [{0}] could not be read ({1}); it was moved to [{2}].", path, read.Error ?? "", aside ?? ""));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Failure(string.Format(System.Globalization.CultureInfo.InvariantCulture, "HashListFile: the list [{0}] could not be read ({1}) nor moved aside ({2}).", path, read.Error ?? "", e.Message));
            }
        }
        return string.Empty;
    }

    /// <summary>The map from bundle name to hash of a list text; lines that do not split into exactly two parts at "|", or lack a name or a 32-digit hex hash, are skipped and a later line for a name wins.</summary>
    public static Dictionary<string, string> ParseAssetHashListData(string? data)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(data)) return map;
        foreach (var line in Util.ParseList(data, '\n'))
        {
            var parts = line.Split('|');
            // A line without a name or a real MD5 cannot vouch for any file; dropping it here keeps it out of every later write.
            if (parts.Length != 2 || parts[1].Length == 0 || !IsHash(parts[0])) continue;
            map[parts[1]] = parts[0];
        }
        return map;
    }

    /// <summary>True for an MD5 text: 32 hexadecimal digits.</summary>
    public static bool IsHash(string? text) => text is { Length: 32 } && text.All(char.IsAsciiHexDigit);

    /// <summary>The list text of a map: one "hash|name\n" line per entry, in the map's order.</summary>
    public static string ParseAssetHashListData(IEnumerable<KeyValuePair<string, string>>? map)
    {
        var sb = new StringBuilder();
        if (map == null) return string.Empty;
        foreach (var (name, hash) in map) sb.Append(hash).Append('|').Append(name).Append('\n');
        return sb.ToString();
    }

    /// <summary>Sets the line of one bundle in a list file, replacing its old line or adding one.</summary>
    /// <remarks>The file is parsed, changed and written back whole through a temporary file, so a damaged line is dropped instead of kept and a crash leaves the old list.</remarks>
    public static void ReplaceHashListFile(string fileName, string name, string hash)
    {
        var path = hashListFilePath + fileName;
        try
        {
            Directory.CreateDirectory(hashListFilePath);
            var map = ParseAssetHashListData(ReadList(path));
            map[name] = hash;
            AtomicFile.WriteAllText(path, ParseAssetHashListData(map));
        }
        catch (Exception e)
        {
            Logger.Exception("HashListFile: Save hash list file [{0}] failed", path);
            Logger.Exception(e);
        }
    }

    /// <summary>Drops the line of one bundle from a list file, when the file has one.</summary>
    public static void RemoveHashListLine(string fileName, string name)
    {
        var path = hashListFilePath + fileName;
        try
        {
            if (!File.Exists(path)) return;
            var map = ParseAssetHashListData(ReadList(path));
            if (!map.Remove(name)) return;
            AtomicFile.WriteAllText(path, ParseAssetHashListData(map));
        }
        catch (Exception e)
        {
            Logger.Exception("HashListFile: Save hash list file [{0}] failed", path);
            Logger.Exception(e);
        }
    }

    /// <summary>Deletes a list file if present (creating the hash-list folder when missing).</summary>
    public static void DeleteHashListFile(string fileName)
    {
        var path = hashListFilePath + fileName;
        try
        {
            Directory.CreateDirectory(hashListFilePath);
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            Logger.Exception("HashListFile: Delete hash list file [{0}] failed", path);
            Logger.Exception(e);
        }
    }

    /// <summary>The lower-case MD5 of a file's bytes; the empty text (and a logged exception) when it cannot be read.</summary>
    public static string GetFileHash(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return file.GetMD5();
        }
        catch (Exception e)
        {
            Logger.Exception("HashListFile: Get file [{0}] hash failed.", path);
            Logger.Exception(e);
            return string.Empty;
        }
    }

    /// <summary>Forgets the cached folder so the next use reads the data folder again; for tests.</summary>
    internal static void ResetForTests() => m_hashListFilePath = null;
}
