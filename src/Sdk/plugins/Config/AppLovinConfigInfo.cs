namespace Nubrix;

/// <summary>The plug-in configuration record under the key "AppLovin".</summary>
public sealed class AppLovinConfigInfo : AdsPluginInfoBase
{
    /// <summary>A record named by its key.</summary>
    public AppLovinConfigInfo() : base("AppLovin") { }

    /// <summary>The record's SDKKey value.</summary>
    public string SDKKey = string.Empty;
}
