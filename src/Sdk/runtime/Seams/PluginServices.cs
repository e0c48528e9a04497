namespace ZorvikU3DSDK.Seams;

/// <summary>Holds the plug-in layer once it attaches; null until then, and the steps that need it are skipped.</summary>
public static class PluginServices
{
    /// <summary>The attached plug-in layer, or null.</summary>
    public static IPluginServices? Current { get; set; }
}
