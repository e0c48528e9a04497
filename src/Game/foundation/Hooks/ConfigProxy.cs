namespace Moxaro.Game.Foundation;

/// <summary>Hooks around downloads and reloads of the game configuration.</summary>
public static class ConfigProxy
{
    /// <summary>Raised after a bundle whose name begins with "config_" was downloaded, with the bundle's name.</summary>
    public static Action<string>? onConfigDownload;

    /// <summary>Raised after every configuration load but the first.</summary>
    public static Action? onConfigReload;
}
