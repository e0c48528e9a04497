namespace Nubrix;

/// <summary>The plug-in configuration record under the key "MAX".</summary>
public sealed class MAXConfigInfo : AdsPluginInfoBase
{
    /// <summary>A record named by its key.</summary>
    public MAXConfigInfo() : base("MAX") { }

    /// <summary>The record's SDKKey value.</summary>
    public string SDKKey = string.Empty;
}
