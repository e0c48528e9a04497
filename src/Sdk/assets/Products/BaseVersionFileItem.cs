namespace ZorvikU3DSDK.Asset.Products;

/// <summary>One item of a sibling product's version file.</summary>
public class BaseVersionFileItem
{
    /// <summary>The batch the item belongs to.</summary>
    public string batchName = string.Empty;

    /// <summary>Where the bundle was built from.</summary>
    public string sourcePath = string.Empty;

    /// <summary>The bundle's path on the resource server, version folder first.</summary>
    public string targetPath = string.Empty;

    /// <summary>The bundle file's MD5.</summary>
    public string md5 = string.Empty;

    /// <summary>The version code the item belongs to.</summary>
    public int versionCode;
}
