using Nubrix.PluginStructs;

namespace Nubrix;

/// <summary>The order of ready ad units (eCPM floor, then weight, both descending) and the pick of the best.</summary>
public static class AdDispatcher
{
    /// <summary>Sorts the units in place, best first.</summary>
    public static void SortAdUnits(List<AdsUnitDefine>? sources)
    {
        if (sources == null || sources.Count <= 1) return;
        sources.Sort(static (a, b) =>
        {
            var byFloor = b.m_EcpmFloor.CompareTo(a.m_EcpmFloor);
            return byFloor != 0 ? byFloor : b.m_Weight.CompareTo(a.m_Weight);
        });
    }

    /// <summary>The best unit, removed from the list when asked; null for an empty list.</summary>
    public static AdsUnitDefine? PickAdsUnitDefine(List<AdsUnitDefine>? sources, bool removeOriginAdsUnit)
    {
        if (sources == null || sources.Count == 0) return null;
        SortAdUnits(sources);
        var unit = sources[0];
        if (removeOriginAdsUnit) sources.RemoveAt(0);
        return unit;
    }
}
