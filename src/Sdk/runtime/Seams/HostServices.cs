namespace ZorvikU3DSDK;

/// <summary>The services of the later host subsystems, installed by them (or by tests); null while a subsystem is absent.</summary>
public static class HostServices
{
    /// <summary>Server API, account, cloud save and analytics.</summary>
    public static INetworkServices? Network { get; set; }

    /// <summary>SDK bundles and downloads.</summary>
    public static IAssetServices? Assets { get; set; }

    /// <summary>Plug-ins: hub, ads, attribution, notifications, haptics.</summary>
    public static IPluginServices? Plugins { get; set; }

    /// <summary>Empties every seam; for tests.</summary>
    public static void Reset()
    {
        Network = null;
        Assets = null;
        Plugins = null;
    }
}
