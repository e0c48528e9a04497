namespace Nubrix.PluginStructs;

/// <summary>The login record a data-stat provider tracks.</summary>
public sealed class DataStatLogin
{
    /// <summary>The player's id.</summary>
    public string userId = string.Empty;
}
