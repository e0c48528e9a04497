namespace Nubrix;

/// <summary>A placement with its floor and unit; a shape with no behaviour.</summary>
public sealed class AdPlacement
{
    /// <summary>The placement's id.</summary>
    public string m_PlacementId = string.Empty;

    /// <summary>Its eCPM floor.</summary>
    public float m_EcpmFloor;

    /// <summary>Its unit.</summary>
    public AdUnit? m_AdUnit;
}
