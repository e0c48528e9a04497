namespace Nubrix.PluginStructs;

/// <summary>A native message: an ad unit finished playing.</summary>
public sealed class MSGAdsPlayFinished : MessageBase
{
    /// <summary>The unit.</summary>
    public AdsUnitDefine? adsUnit;
}
