using Moxaro.Engine.Assets;
using Moxaro.Engine.Storage;

namespace Moxaro.Game.UI;

/// <summary>The table of atlas variants: for each atlas name, the paths of its high- and standard-definition atlas definitions.</summary>
public sealed class AtlasConfigController
{
    /// <summary>The built-in resource path of the table.</summary>
    public static string AtlasConfigPath = "Settings/AtlasConfigController";

    /// <summary>The name of the packaged bundle that carries the table when the built-in store has none.</summary>
    public const string BundleName = "atlasconfigcontroller";

    /// <summary>The ending of an atlas definition file (12 characters).</summary>
    public const string DefinitionEnding = ".spriteatlas";

    private static AtlasConfigController? _instance;

    /// <summary>One node per atlas, in the order they were found.</summary>
    public List<AtlasPathNode>? AtlasPathNodeList;

    /// <summary>The table, loaded on first use (and tried again while it is missing).</summary>
    public static AtlasConfigController? Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = Resources.LoadAsset<AtlasConfigController>(AtlasConfigPath) ?? LoadPackaged();
            return _instance;
        }
    }

    private static AtlasConfigController? LoadPackaged()
    {
        var path = Path.Combine(DataPaths.PackagedFolder, BundleName);
        if (!File.Exists(path)) return null;
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null) return null;
        try
        {
            return bundle.LoadAsset<AtlasConfigController>(BundleName);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    /// <summary>The node of an atlas (only the part after the last "/" of the name counts, case kept), or none.</summary>
    public AtlasPathNode? GetAtlasPath(string? atlasName)
    {
        if (AtlasPathNodeList == null || atlasName == null) return null;
        var slash = atlasName.LastIndexOf('/');
        var name = slash >= 0 ? atlasName[(slash + 1)..] : atlasName;
        foreach (var node in AtlasPathNodeList)
        {
            if (node.AtlasName == name) return node;
        }
        return null;
    }

    /// <summary>Rebuilds the table from the export folder under the application's data folder (authoring time).</summary>
    public void ParseAtlasPath() => ParseAtlasPath(AssetManager.dataPath);

    /// <summary>Rebuilds the table from "Export/SpriteAtlas" under a folder: every definition file, a folder's own files before its sub-folders.</summary>
    public void ParseAtlasPath(string dataFolder)
    {
        var root = Path.Combine(dataFolder, "Export", "SpriteAtlas");
        if (!Directory.Exists(root)) return;
        Walk(root);
    }

    private void Walk(string folder)
    {
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            if (!file.EndsWith(DefinitionEnding, StringComparison.Ordinal)) continue;
            EngineLog.Log(file);
            FileDefinition(file.Replace('\\', '/'));
        }
        foreach (var sub in Directory.GetDirectories(folder).Order(StringComparer.Ordinal)) Walk(sub);
    }

    /// <summary>Files one definition path: a path with "/Sd/" is the SD variant; any other is the HD one, and also the SD one without "/Hd/".</summary>
    internal void FileDefinition(string fullPath)
    {
        var fileName = fullPath[(fullPath.LastIndexOf('/') + 1)..];
        var atlasName = fileName[..^DefinitionEnding.Length];
        var at = fullPath.IndexOf("Export/", StringComparison.Ordinal);
        var relative = at >= 0 ? fullPath[(at + "Export/".Length)..] : fullPath;
        relative = relative[..^DefinitionEnding.Length];
        AtlasPathNodeList ??= new List<AtlasPathNode>();
        var node = AtlasPathNodeList.Find(n => n.AtlasName == atlasName);
        if (node == null)
        {
            node = new AtlasPathNode { AtlasName = atlasName };
            AtlasPathNodeList.Add(node);
        }
        if (relative.Contains("/Sd/", StringComparison.Ordinal))
        {
            node.SdPath = relative;
            return;
        }
        node.HdPath = relative;
        if (!relative.Contains("/Hd/", StringComparison.Ordinal)) node.SdPath = relative;
    }

    /// <summary>Forgets the loaded table; for tests.</summary>
    internal static void ResetStatics() => _instance = null;
}
