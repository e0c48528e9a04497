namespace Nubrix;

/// <summary>The SDK's JSON plug-in lists, managed and native.</summary>
public sealed class SDKJsonConfig
{
    /// <summary>Plug-ins written in managed code.</summary>
    public List<PluginJsonConfig> managed = new();

    /// <summary>Plug-ins of the native side.</summary>
    public List<PluginJsonConfig> native = new();
}
