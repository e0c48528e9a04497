namespace Nubrix;

/// <summary>The plug-in configuration record under the key "FaceBook".</summary>
public sealed class FacebookConfigInfo : PluginsInfoBase
{
    /// <summary>A record named by its key.</summary>
    public FacebookConfigInfo() : base("FaceBook") { }

    /// <summary>The record's AppID value.</summary>
    public string AppID = string.Empty;
}
