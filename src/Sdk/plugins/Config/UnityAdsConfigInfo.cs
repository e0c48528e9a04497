namespace Nubrix;

/// <summary>The plug-in configuration record under the key "UnityAds".</summary>
public sealed class UnityAdsConfigInfo : AdsPluginInfoBase
{
    /// <summary>A record named by its key.</summary>
    public UnityAdsConfigInfo() : base("UnityAds") { }

    /// <summary>The record's iOSAppID value.</summary>
    public string iOSAppID = string.Empty;

    /// <summary>The record's AndroidAppID value.</summary>
    public string AndroidAppID = string.Empty;
}
