namespace Nubrix;

/// <summary>Base of every plug-in configuration record: the key it is configured under.</summary>
public abstract class PluginsInfoBase
{
    /// <summary>The record's configuration key.</summary>
    public string pluginName;

    /// <summary>A record named by its configuration key.</summary>
    protected PluginsInfoBase(string name) => pluginName = name;
}
