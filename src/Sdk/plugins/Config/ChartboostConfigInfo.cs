namespace Nubrix;

/// <summary>The plug-in configuration record under the key "Chartboost".</summary>
public sealed class ChartboostConfigInfo : AdsPluginInfoBase
{
    /// <summary>A record named by its key.</summary>
    public ChartboostConfigInfo() : base("Chartboost") { }

    /// <summary>The record's iOSAppID value.</summary>
    public string iOSAppID = string.Empty;

    /// <summary>The record's iOSAppSecret value.</summary>
    public string iOSAppSecret = string.Empty;

    /// <summary>The record's AndroidAppID value.</summary>
    public string AndroidAppID = string.Empty;

    /// <summary>The record's AndroidAppSecret value.</summary>
    public string AndroidAppSecret = string.Empty;

    /// <summary>The record's supportRewardVideo value.</summary>
    public bool supportRewardVideo;

    /// <summary>The record's supportInterstitial value.</summary>
    public bool supportInterstitial;
}
