namespace Nubrix.PluginStructs;

/// <summary>A native parameter: products.</summary>
public sealed class PARAMProductArray
{
    /// <summary>The products.</summary>
    public List<ProductInfo> infos = new();
}
