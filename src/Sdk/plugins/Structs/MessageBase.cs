namespace Nubrix.PluginStructs;

/// <summary>A message of the native message channel: its type, plug-in, context and error.</summary>
public class MessageBase
{
    /// <summary>The message type.</summary>
    public int msg;

    /// <summary>The sending plug-in's id.</summary>
    public string pluginId = string.Empty;

    /// <summary>The caller's context.</summary>
    public string context = string.Empty;

    /// <summary>The error, or null.</summary>
    public SDKError? error;

    /// <summary>Resets every field.</summary>
    public void Clear()
    {
        msg = 0;
        pluginId = string.Empty;
        context = string.Empty;
        error = null;
    }
}
