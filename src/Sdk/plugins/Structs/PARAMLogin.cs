namespace Nubrix.PluginStructs;

/// <summary>Parameters of a social login.</summary>
public sealed class PARAMLogin
{
    /// <summary>The permission codes asked for.</summary>
    public List<int> permissions = new();

    /// <summary>The caller's context.</summary>
    public string context = string.Empty;
}
