namespace Nubrix;

/// <summary>The plug-in configuration: one record per configured key, keys compared exactly.</summary>
public sealed class PluginConfigInfo
{
    /// <summary>Configuration key to its record.</summary>
    public Dictionary<string, PluginsInfoBase> m_Map = new(StringComparer.Ordinal);
}
