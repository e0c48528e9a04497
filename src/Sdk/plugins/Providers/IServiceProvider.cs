using Nubrix.PluginStructs;

namespace Nubrix;

/// <summary>Base of every plug-in provider: its definition and its disposal.</summary>
public abstract class IServiceProvider
{
    /// <summary>The provider's definition.</summary>
    public PluginDefine m_PluginDefine = new();

    /// <summary>Releases what the plug-in <paramref name="pluginName"/> holds.</summary>
    public abstract void DisposePlugin(string pluginName);
}
