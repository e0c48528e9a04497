namespace Nubrix.PluginStructs;

/// <summary>An error with the id of the plug-in that raised it.</summary>
public struct SDKPluginError
{
    /// <summary>The plug-in's id.</summary>
    public string pluginId;

    /// <summary>The error.</summary>
    public SDKError error;
}
