namespace Nubrix;

/// <summary>A manager of plug-ins and their service providers.</summary>
public interface IPluginManager
{
    /// <summary>Starts the plug-ins; a text of the result.</summary>
    string Initialize();

    /// <summary>The providers of a service kind.</summary>
    IEnumerable<IServiceProvider> GetServiceProviders(int service);

    /// <summary>Disposes one plug-in.</summary>
    void Dispose(string pluginId);

    /// <summary>Disposes every plug-in.</summary>
    void DisposeAll();
}
