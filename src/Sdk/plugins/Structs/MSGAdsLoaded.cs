namespace Nubrix.PluginStructs;

/// <summary>A native message: an ad unit loaded.</summary>
public sealed class MSGAdsLoaded : MessageBase
{
    /// <summary>The unit.</summary>
    public AdsUnitDefine? adsUnit;
}
