namespace Nubrix;

/// <summary>eCPM floors by placement.</summary>
public sealed class AdsPlacementEcpmMap
{
    private static readonly object syslock = new();
    private static volatile AdsPlacementEcpmMap? instance;

    /// <summary>Floor per placement.</summary>
    public readonly Dictionary<string, float> m_PlacementEcpmMap = new(StringComparer.Ordinal);

    /// <summary>The one map.</summary>
    public static AdsPlacementEcpmMap Instance
    {
        get
        {
            if (instance != null) return instance;
            lock (syslock) return instance ??= new AdsPlacementEcpmMap();
        }
    }

    /// <summary>Stores a floor unless the placement is "0".</summary>
    public void Put(string placement, float ecpm)
    {
        if (placement == "0") return;
        m_PlacementEcpmMap[placement] = ecpm;
    }

    /// <summary>The stored floor; 0 when unknown.</summary>
    public float GetEcpmFloor(string? placement) => string.IsNullOrEmpty(placement) ? 0f : m_PlacementEcpmMap.GetDefault(placement, 0f);
}
