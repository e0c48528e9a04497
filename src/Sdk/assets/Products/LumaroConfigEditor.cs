namespace ZorvikU3DSDK.Asset.Products;

/// <summary>The product's editor companion; it has no members.</summary>
public sealed class LumaroConfigEditor
{
}
