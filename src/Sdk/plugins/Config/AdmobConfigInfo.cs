namespace Nubrix;

/// <summary>The plug-in configuration record under the key "Admob".</summary>
public sealed class AdmobConfigInfo : AdsPluginInfoBase
{
    /// <summary>A record named by its key.</summary>
    public AdmobConfigInfo() : base("Admob") { }

    /// <summary>The record's iOSAppID value.</summary>
    public string iOSAppID = string.Empty;

    /// <summary>The record's AndroidAppID value.</summary>
    public string AndroidAppID = string.Empty;
}
