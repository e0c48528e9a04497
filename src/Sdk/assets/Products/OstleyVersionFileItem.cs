namespace ZorvikU3DSDK.Asset.Products;

/// <summary>One item of the product's version file.</summary>
public sealed class OstleyVersionFileItem : BaseVersionFileItem
{
}
