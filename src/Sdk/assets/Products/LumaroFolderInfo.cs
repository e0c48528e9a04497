namespace ZorvikU3DSDK.Asset.Products;

/// <summary>A resource folder of the product.</summary>
public sealed class LumaroFolderInfo : BaseFolderInfo
{
}
