using Nubrix.PluginStructs;

namespace Nubrix;

/// <summary>Ad providers used as one: the first that accepts plays.</summary>
public class GroupAdsProvider : GroupServiceProvider
{
    /// <summary>Asks the members in order to play the unit; true at the first that accepts.</summary>
    public bool PlayAds(AdsUnitDefine param)
    {
        foreach (var member in m_AllService)
        {
            if (member is IAdsProvider ads && ads.PlayAds(param, null)) return true;
        }
        return false;
    }

    /// <summary>True at the first member that reports the unit ready.</summary>
    public bool IsAdsReady(AdsUnitDefine adsUnit)
    {
        foreach (var member in m_AllService)
        {
            if (member is IAdsProvider ads && ads.IsAdsReady(adsUnit)) return true;
        }
        return false;
    }

    /// <summary>Lets every member preload; the parameter is not passed on.</summary>
    public void PreloadAds(PreloadAdsParam? preParams)
    {
        foreach (var member in m_AllService) (member as IAdsProvider)?.PreloadAds();
    }
}
