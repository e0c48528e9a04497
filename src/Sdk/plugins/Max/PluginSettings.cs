namespace ZorvikU3DSDK;

/// <summary>The plug-ins' secret settings; empty by default, set from the environment.</summary>
public sealed class PluginSettings
{
    /// <summary>The resource path of the asset.</summary>
    public const string AssetPath = "Settings/PluginSettings";

    /// <summary>The ad-mediation SDK key; when set it stands in for the configuration's own.</summary>
    [Secret(SecretForm.Opaque, "the ad-mediation SDK key", reportUnset: false)]
    public string MAX_SDKKey = string.Empty;

    /// <summary>The settings with the environment applied.</summary>
    public static PluginSettings Load()
    {
        var settings = HostSettings.Load<PluginSettings>(AssetPath);
        if (settings != null) return settings;
        settings = new PluginSettings();
        HostSettings.Prepare(AssetPath, settings);
        return settings;
    }
}
