namespace ZorvikU3DSDK.Asset.Products;

/// <summary>A resource folder of the food-themed product: its local and remote paths.</summary>
public sealed class KeldorFolderInfo
{
    /// <summary>The folder's local path.</summary>
    public string LocalPath = string.Empty;

    /// <summary>The folder's path on the server.</summary>
    public string RemotePath = string.Empty;
}
