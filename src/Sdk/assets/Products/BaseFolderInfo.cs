namespace ZorvikU3DSDK.Asset.Products;

/// <summary>A resource folder of a sibling product: the folder its bundle is named after, and whether that bundle ships in the package.</summary>
public class BaseFolderInfo
{
    /// <summary>The folder path the bundle is named after.</summary>
    public string Path = string.Empty;

    /// <summary>The bundle ships in the install package.</summary>
    public bool InInitialPacket;
}
