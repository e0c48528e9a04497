namespace Nubrix.PluginStructs;

/// <summary>A native message: an ad unit's availability changed.</summary>
public sealed class MSGAdsAvailabilityChanged : MessageBase
{
    /// <summary>The unit.</summary>
    public AdsUnitDefine? adsUnit;

    /// <summary>Whether it is available now.</summary>
    public bool newAvailability;
}
