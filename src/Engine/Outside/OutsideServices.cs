namespace Moxaro.Engine.Outside;

/// <summary>The outside services in use: the desktop stand-ins by default, fakes in tests.</summary>
public static class OutsideServices
{
    /// <summary>Remote configuration.</summary>
    public static IRemoteConfig RemoteConfig { get; set; } = new DesktopRemoteConfig();

    /// <summary>Analytics events.</summary>
    public static IAnalyticsEvents Analytics { get; set; } = new DesktopAnalyticsEvents();

    /// <summary>The source of opened links.</summary>
    public static CommandLineDeepLinks DeepLinks { get; set; } = new();

    /// <summary>Puts the desktop stand-ins back; for tests.</summary>
    public static void Reset()
    {
        RemoteConfig = new DesktopRemoteConfig();
        Analytics = new DesktopAnalyticsEvents();
        DeepLinks = new CommandLineDeepLinks();
    }
}
