namespace Nubrix.PluginStructs;

/// <summary>What to preload: a placement and an ad type.</summary>
public sealed class PreloadAdsParam
{
    /// <summary>The placement.</summary>
    public string m_Placement = string.Empty;

    /// <summary>The ad type.</summary>
    public AD_Type m_Type;
}
