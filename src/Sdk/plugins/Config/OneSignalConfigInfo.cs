namespace Nubrix;

/// <summary>The plug-in configuration record under the key "OneSignal".</summary>
public sealed class OneSignalConfigInfo : PluginsInfoBase
{
    /// <summary>A record named by its key.</summary>
    public OneSignalConfigInfo() : base("OneSignal") { }

    /// <summary>The record's appID value.</summary>
    public string appID = string.Empty;
}
