namespace ZorvikU3DSDK;

/// <summary>The neighbouring host services this layer reaches, each filled by its own subsystem; empty until then.</summary>
public static class HostSeams
{
    /// <summary>The asset-bundle services, or null while none is attached.</summary>
    public static IAssetServices? Assets { get; set; }

    /// <summary>The server API, account and cloud-save services, or null while none is attached.</summary>
    public static IServerApiServices? ServerApi { get; set; }

    /// <summary>The plug-in layer (hub, notifications, ad rules, shop bridge, attribution, haptics), or null while none is attached.</summary>
    public static IPluginServices? Plugins { get; set; }
}
