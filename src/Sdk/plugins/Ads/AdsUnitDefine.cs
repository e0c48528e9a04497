using System.Globalization;

namespace Nubrix.PluginStructs;

/// <summary>One loaded ad unit as the mediation sees it; compared by identity.</summary>
public sealed class AdsUnitDefine
{
    /// <summary>The cached key; empty until <see cref="GetKey"/> builds it.</summary>
    public string _key = string.Empty;

    /// <summary>The provider's parameter for this unit.</summary>
    public string? m_PluginParam;

    /// <summary>The owning provider's name.</summary>
    public string? m_PluginName;

    /// <summary>The placement name.</summary>
    public string? m_Placement;

    /// <summary>The ad type.</summary>
    public AD_Type m_Type;

    /// <summary>Whether the unit leaves the ready list once watched or finished.</summary>
    public bool m_DestorySelf = true;

    /// <summary>The eCPM floor, first sort key.</summary>
    public float m_EcpmFloor;

    /// <summary>The weight, second sort key.</summary>
    public int m_Weight;

    /// <summary>"parameter@plug-in", built once and kept.</summary>
    public string GetKey()
    {
        if (!string.IsNullOrEmpty(_key)) return _key;
        _key = string.Format(CultureInfo.InvariantCulture, "{0}@{1}", m_PluginParam, m_PluginName);
        return _key;
    }
}
