namespace Nubrix;

/// <summary>One plug-in of the SDK's JSON plug-in list.</summary>
public sealed class PluginJsonConfig
{
    /// <summary>The plug-in's id.</summary>
    public string id = string.Empty;

    /// <summary>The plug-in's class name.</summary>
    public string className = string.Empty;

    /// <summary>The service kinds it provides.</summary>
    public List<int> services = new();

    /// <summary>Its app id.</summary>
    public string appId = string.Empty;
}
