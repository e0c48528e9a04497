namespace Nubrix.PluginStructs;

/// <summary>A native message: the product list.</summary>
public sealed class MSGProductArray : MessageBase
{
    /// <summary>The products.</summary>
    public List<ProductInfo> productInfos = new();
}
