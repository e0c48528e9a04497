namespace Nubrix;

/// <summary>The plug-in configuration record under the key "AdColony".</summary>
public sealed class AdColonyConfigInfo : AdsPluginInfoBase
{
    /// <summary>A record named by its key.</summary>
    public AdColonyConfigInfo() : base("AdColony") { }

    /// <summary>The record's iOSAppID value.</summary>
    public string iOSAppID = string.Empty;

    /// <summary>The record's iOSZoneID value.</summary>
    public string iOSZoneID = string.Empty;

    /// <summary>The record's AndroidAppID value.</summary>
    public string AndroidAppID = string.Empty;

    /// <summary>The record's AndroidZoneID value.</summary>
    public string AndroidZoneID = string.Empty;
}
