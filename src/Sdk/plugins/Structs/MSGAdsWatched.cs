namespace Nubrix.PluginStructs;

/// <summary>A native message: an ad unit was watched.</summary>
public sealed class MSGAdsWatched : MessageBase
{
    /// <summary>The unit.</summary>
    public AdsUnitDefine? adsUnit;
}
