namespace Nubrix.PluginStructs;

/// <summary>A native return: every plug-in's definition.</summary>
public sealed class RETPluginArray
{
    /// <summary>The definitions.</summary>
    public List<PluginDefine> allPlugins = new();
}
