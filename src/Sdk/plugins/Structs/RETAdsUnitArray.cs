namespace Nubrix.PluginStructs;

/// <summary>A native return: ad units.</summary>
public sealed class RETAdsUnitArray
{
    /// <summary>The units.</summary>
    public List<AdsUnitDefine> units = new();
}
