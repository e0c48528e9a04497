using ZorvikU3DSDK;

namespace Nubrix;

/// <summary>The analytics sink of the plug-in layer: the one set here, else the attached server services when they take these records.</summary>
public static class PluginAnalytics
{
    /// <summary>An explicit sink; null to use the server services.</summary>
    public static IAdEventSink? Override { get; set; }

    /// <summary>The sink in use, or null when no analytics queue is attached.</summary>
    public static IAdEventSink? Sink => Override ?? HostSeams.ServerApi as IAdEventSink;
}
