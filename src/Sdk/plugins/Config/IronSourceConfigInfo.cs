namespace Nubrix;

/// <summary>The plug-in configuration record under the key "IronSource".</summary>
public sealed class IronSourceConfigInfo : AdsPluginInfoBase
{
    /// <summary>A record named by its key.</summary>
    public IronSourceConfigInfo() : base("IronSource") { }

    /// <summary>The record's iOSAppKey value.</summary>
    public string iOSAppKey = string.Empty;

    /// <summary>The record's AndroidAppKey value.</summary>
    public string AndroidAppKey = string.Empty;
}
