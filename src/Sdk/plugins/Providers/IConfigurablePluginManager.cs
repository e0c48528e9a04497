namespace Nubrix;

/// <summary>A plug-in manager that takes a configuration text.</summary>
public interface IConfigurablePluginManager : IPluginManager
{
    /// <summary>Applies a configuration text.</summary>
    void Configure(string configure);
}
