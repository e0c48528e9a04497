namespace Nubrix;

/// <summary>Base of every ad-network record: the network's weights and its ad units with their eCPM floors, per platform and ad kind.</summary>
public abstract class AdsPluginInfoBase : PluginsInfoBase
{
    /// <summary>The network's mediation weight.</summary>
    public int adsWeight;

    /// <summary>The network's weight for interstitials.</summary>
    public int interstitialWeight;

    /// <summary>iOS interstitial units (key: unit id, value: eCPM floor).</summary>
    public List<KVPair>? iOSInterstitialPlacementsWithEcpmFloor;

    /// <summary>Android interstitial units (key: unit id, value: eCPM floor).</summary>
    public List<KVPair>? AndroidInterstitialPlacementsWithEcpmFloor;

    /// <summary>iOS rewarded units.</summary>
    public List<KVPair>? iOSRewardedPlacementsWithEcpmFloor;

    /// <summary>Android rewarded units.</summary>
    public List<KVPair>? AndroidRewardedPlacementsWithEcpmFloor;

    /// <summary>iOS banner units.</summary>
    public List<KVPair>? iOSBannerPlacementsWithEcpmFloor;

    /// <summary>Android banner units.</summary>
    public List<KVPair>? AndroidBannerPlacementsWithEcpmFloor;

    /// <summary>iOS medium-rectangle units.</summary>
    public List<KVPair>? iOSMRECPlacementsWithEcpmFloor;

    /// <summary>Android medium-rectangle units.</summary>
    public List<KVPair>? AndroidMRECPlacementsWithEcpmFloor;

    /// <summary>A record named by its configuration key.</summary>
    protected AdsPluginInfoBase(string name) : base(name) { }
}
