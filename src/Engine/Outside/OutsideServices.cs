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

    /// <summary>The ad-mediation SDK.</summary>
    public static IMaxSdk Ads { get; set; } = new DesktopMaxSdk();

    /// <summary>The attribution SDK.</summary>
    public static IAttributionSdk Attribution { get; set; } = new RecordingAttributionSdk();

    /// <summary>The analytics, crash-report and messaging SDK.</summary>
    public static IFirebaseSdk Firebase { get; set; } = new DesktopFirebaseSdk();

    /// <summary>The social-login SDK; none on the desktop, so no social-login plug-in starts.</summary>
    public static ISocialLoginSdk? SocialLogin { get; set; }

    /// <summary>The Sign in with Apple client; none on this platform.</summary>
    public static IAppleSignInClient? AppleSignIn { get; set; }

    /// <summary>Puts the desktop stand-ins back; for tests.</summary>
    public static void Reset()
    {
        RemoteConfig = new DesktopRemoteConfig();
        Analytics = new DesktopAnalyticsEvents();
        DeepLinks = new CommandLineDeepLinks();
        Ads = new DesktopMaxSdk();
        Attribution = new RecordingAttributionSdk();
        Firebase = new DesktopFirebaseSdk();
        SocialLogin = null;
        AppleSignIn = null;
    }
}
