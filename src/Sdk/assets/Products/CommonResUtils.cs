namespace ZorvikU3DSDK.Asset.Products;

/// <summary>Small helpers the sibling products share.</summary>
public static class CommonResUtils
{
    /// <summary>Creates the folder when missing and a one-line "placeholder.txt" in it when that is missing.</summary>
    public static void AddPlaceholderFile(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
            DebugUtil.LogError("成功创建" + path);
        }
        var file = path + "/placeholder.txt";
        if (File.Exists(file)) return;
        Moxaro.Engine.Storage.AtomicFile.WriteAllText(file, "this is a placeholder_file for buildAssetBundles\n");
    }

    /// <summary>The remote map id of a local one: the same value.</summary>
    public static int GetRemoteResMapId(int localId) => localId;

    /// <summary>The local map id of a remote one: the same value.</summary>
    public static int GetLocalResMapId(int remoteId) => remoteId;
}
