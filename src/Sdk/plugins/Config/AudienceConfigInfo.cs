namespace Nubrix;

/// <summary>The plug-in configuration record under the key "AudienceNetWork".</summary>
public sealed class AudienceConfigInfo : AdsPluginInfoBase
{
    /// <summary>A record named by its key.</summary>
    public AudienceConfigInfo() : base("AudienceNetWork") { }
}
