using System.Globalization;

namespace Nubrix.PluginStructs;

/// <summary>A plug-in's definition: its id or main parameter, its type and its version.</summary>
/// <remarks>The parameter may be a secret (an SDK key), so the text form masks it.</remarks>
public sealed class PluginDefine
{
    /// <summary>The plug-in's id or main parameter.</summary>
    public string m_PluginParam = string.Empty;

    /// <summary>The plug-in's type.</summary>
    public string m_PluginName = string.Empty;

    /// <summary>The plug-in's version.</summary>
    public string m_PluginVersion = string.Empty;

    /// <summary>An empty definition.</summary>
    public PluginDefine() { }

    /// <summary>A definition with its three fields.</summary>
    public PluginDefine(string id, string type, string version)
    {
        m_PluginParam = id;
        m_PluginName = type;
        m_PluginVersion = version;
    }

    /// <summary>A definition with its three fields; the service kinds are not kept.</summary>
    public PluginDefine(string id, string type, string version, List<int>? services) : this(id, type, version) { }

    /// <inheritdoc />
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "[PluginDefine pluginId({0}), pluginType({1}), pluginVersion({2}))]",
        Redact(m_PluginParam), m_PluginName, m_PluginVersion);

    /// <summary>"***" for a non-empty text, else the text: what a log may show of a parameter that can be a key.</summary>
    public static string Redact(string? value) => string.IsNullOrEmpty(value) ? value ?? string.Empty : "***";
}
