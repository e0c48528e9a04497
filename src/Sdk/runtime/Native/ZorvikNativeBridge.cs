using Moxaro.Engine.Loop;
using Moxaro.Engine.Native;
using ZorvikU3DSDK.Audio;

namespace ZorvikU3DSDK;

/// <summary>The host's one door to the application's Java layer: static calls on its bridge class, three version facts read once, and empty answers for iOS-only operations.</summary>
/// <remarks>No operation catches failures: a Java exception reaches the caller.</remarks>
public static class ZorvikNativeBridge
{
    /// <summary>The application's Java bridge class.</summary>
    public const string JavaClassName = "com.zorvikplus.ZorvikNativeBridge";

    private static readonly object s_gate = new();
    private static bool s_started;
    private static JavaClass? aj;
    private static JavaObject? activityObj;
    private static JavaClass? s_playerClass;
    private static string? s_versionName;
    private static int s_versionCode;
    private static string? s_deviceType;

    /// <summary>The Java bridge in use: the engine's when one is installed, else the desktop stand-in.</summary>
    public static IJavaBridge Bridge => JavaBridge.Current ?? s_desktop;

    private static readonly DesktopJavaBridge s_desktop = new();

    /// <summary>The social-login token refresh used by <see cref="ReauthorizeFacebookDataAccess"/>; on a desktop it is never available.</summary>
    public static IAccessTokenRefresher AccessTokenRefresher { get; set; } = new UnavailableAccessTokenRefresher();

    /// <summary>The application's version name as the Java layer reports it; null when no activity was found at start.</summary>
    public static string? AndroidVersionName => Started(() => s_versionName);

    /// <summary>The application's version code; 0 when no activity was found at start.</summary>
    public static int AndroidVersionCode => Started(() => s_versionCode);

    /// <summary>The Java layer's device type text; null when no activity was found at start.</summary>
    public static string? AndroidDeviceType => Started(() => s_deviceType);

    /// <summary>Forgets the class start so that the next use runs it again on the current bridge (tests).</summary>
    internal static void Reset()
    {
        lock (s_gate)
        {
            s_started = false;
            aj = null;
            activityObj = null;
            s_playerClass = null;
            s_versionName = null;
            s_versionCode = 0;
            s_deviceType = null;
        }
    }

    private static T Started<T>(Func<T> read)
    {
        EnsureStarted();
        return read();
    }

    private static void EnsureStarted()
    {
        lock (s_gate)
        {
            if (s_started) return;
            s_started = true;
            var bridge = Bridge;
            aj = null;
            s_playerClass = bridge.FindClass(JavaBridge.PlayerClass);
            activityObj = bridge.GetStatic(s_playerClass, JavaBridge.CurrentActivityField) as JavaObject;
            var player = bridge.FindClass(JavaBridge.PlayerClass);
            if (bridge.GetStatic(player, JavaBridge.CurrentActivityField) is not JavaObject activity) return;
            var context = bridge.Call(activity, "getApplicationContext");
            aj = bridge.FindClass(JavaClassName);
            bridge.CallStatic(aj, "initialize", context, activity);
            s_versionName = JavaBridge.As<string>(bridge.CallStatic(aj, "getVersionName"));
            s_versionCode = JavaBridge.As<int>(bridge.CallStatic(aj, "getVersionCode"));
            s_deviceType = JavaBridge.As<string>(bridge.CallStatic(aj, "getDeviceType"));
        }
    }

    // Like the Java layer without its class, a call before an activity exists fails to the caller.
    private static object? Static(string method, params object?[] args)
    {
        EnsureStarted();
        var cls = aj ?? throw new InvalidOperationException($"{JavaClassName}.{method}: the bridge class was not initialised (no current activity).");
        return Bridge.CallStatic(cls, method, args);
    }

    /// <summary>Whether an application of that package is installed.</summary>
    public static bool IsAppInstalled(string packageName) => JavaBridge.As<bool>(Static("isAppInstalled", packageName));

    /// <summary>Whether the social app is installed.</summary>
    public static bool IsFacebookInstalled() => JavaBridge.As<bool>(Static("isFacebookInstalled"));

    /// <summary>Shows the privacy pop-up; the answer goes to the named scene object.</summary>
    public static void ShowPrivacy(string title, string message, string linkTitle, string linkUrl, string agreeTitle, string cancelTitle, string receiver) =>
        Static("popupPrivacy", title, message, linkTitle, linkUrl, agreeTitle, cancelTitle, receiver);

    /// <summary>Opens a social page.</summary>
    public static void OpenFacebookAndroid(string facebookUrl, string pageId) => Static("openFacebookPage", facebookUrl, pageId);

    /// <summary>Opens a short-message social page.</summary>
    public static void OpenTwitterAndroid(string name, string pageId) => Static("openTwitterPage", name, pageId);

    /// <summary>Opens a picture social page.</summary>
    public static void OpenInstagramAndroid(string name, string pageId) => Static("openInstagramPage", name, pageId);

    /// <summary>The Java layer's device id (empty on a desktop).</summary>
    public static string? getDeivceId() => JavaBridge.As<string>(Static("getDeviceId"));

    /// <summary>The phone's IMEI (empty on a desktop).</summary>
    public static string? getIMEI() => JavaBridge.As<string>(Static("getIMEI"));

    /// <summary>The phone's Android id (empty on a desktop).</summary>
    public static string? getAndroidID() => JavaBridge.As<string>(Static("getAndroidID"));

    /// <summary>The phone's MAC address (empty on a desktop).</summary>
    public static string? getMacAddress() => JavaBridge.As<string>(Static("getMacAddress"));

    /// <summary>Loads a sound into the Java sound pool and returns its id.</summary>
    public static int LoadSound(string soundName) => JavaBridge.As<int>(Static("loadSound", soundName));

    /// <summary>Plays a pooled sound; -1, with no Java call, while the SDK's sounds are switched off.</summary>
    public static int PlaySound(string soundName, bool loop)
    {
        if (AudioManager.SoundClose) return -1;
        return JavaBridge.As<int>(Static("playSound", soundName, loop));
    }

    /// <summary>Stops a pooled sound.</summary>
    public static void StopSound(int soundId) => Static("stopSound", soundId);

    /// <summary>Pauses every pooled sound.</summary>
    public static void PauseAllSound() => Static("pauseAllSound");

    /// <summary>Resumes every pooled sound.</summary>
    public static void ResumeAllSound() => Static("resumeAllSound");

    /// <summary>Releases the sound pool.</summary>
    public static void ReleaseSoundPool() => Static("releaseSoundPool");

    /// <summary>Creates the sound pool from a folder.</summary>
    public static void InitSound(string path) => Static("initSoundPool", path);

    /// <summary>Plays the Java layer's test sound.</summary>
    public static void TestSound() => Static("testSound");

    /// <summary>Asks the store for an in-app update.</summary>
    public static void RequestInAppUpdate() => Static("RequestAppUpdate");

    /// <summary>Shares a link through the social messenger; false when not shared.</summary>
    public static bool FBMessagerShare(string linkUrl, string imageUrl, string pageId, string title, string subTitle, string buttonText) =>
        JavaBridge.As<bool>(Static("FBMessagerShare", linkUrl, imageUrl, pageId, title, subTitle, buttonText));

    /// <summary>Whether the social access token is active.</summary>
    public static bool isFaceBookAccessTokenActive() => JavaBridge.As<bool>(Static("isFaceBookAccessTokenActive"));

    /// <summary>Whether the social data access has expired.</summary>
    public static bool isFacebookDataAccessExpired() => JavaBridge.As<bool>(Static("isFacebookDataAccessExpired"));

    /// <summary>Renews the social data access; after two token refreshes the callback gets 1 when access is no longer expired, else 0.</summary>
    public static void ReauthorizeFacebookDataAccess(Action<int>? callback)
    {
        var record = new ReauthRecord(callback);
        Static("reauthorizeFacebookDataAccess");
        AccessTokenRefresher.RefreshCurrentAccessToken(_ => AccessTokenRefresher.RefreshCurrentAccessToken(record.SecondRefresh));
    }

    /// <summary>Whether the user allows notifications.</summary>
    public static bool IsUserNotificationEnabled() => JavaBridge.As<bool>(Static("isUserNotificationEnabled"));

    /// <summary>The version name read at start.</summary>
    public static string? GetVersionName() => AndroidVersionName;

    /// <summary>The version code read at start.</summary>
    public static int GetVersionCode() => AndroidVersionCode;

    /// <summary>The device type read at start.</summary>
    public static string? getDeviceType() => AndroidDeviceType;

    /// <summary>The engine's current screen orientation value.</summary>
    public static int GetScreenOrientation() => (int)Screen.Orientation;

    /// <summary>The Android API level, read through a class handle that is released after the read (0 on a desktop).</summary>
    public static int GetAndroidSDKVersion()
    {
        using var version = Bridge.FindClass("android.os.Build$VERSION");
        return JavaBridge.As<int>(Bridge.GetStatic(version, "SDK_INT"));
    }

    /// <summary>Does nothing (iOS only).</summary>
    public static void OpenSettingIOS()
    {
    }

    /// <summary>Does nothing (iOS only).</summary>
    public static void OpenAppStoreRate(string rateUrl)
    {
    }

    /// <summary>Does nothing (iOS only).</summary>
    public static void SaveDataToKeyChain(string key, string data)
    {
    }

    /// <summary>The empty string (iOS only).</summary>
    public static string GetDataFromKeyChain(string key) => string.Empty;

    /// <summary>True (iOS only).</summary>
    public static bool IsNotificationPermissionOpen() => true;

    /// <summary>Does nothing (iOS only).</summary>
    public static void ShowRateUsViewController(string url, string title, string message, string rateButtonText, string laterButtonText, string noButtonText, string receiver)
    {
    }

    // One per call; the handler of the second refresh is made once and reused.
    private sealed class ReauthRecord
    {
        private readonly Action<int>? _callback;

        public ReauthRecord(Action<int>? callback)
        {
            _callback = callback;
            SecondRefresh = _ =>
            {
                if (_callback != null) _callback(isFacebookDataAccessExpired() ? 0 : 1);
            };
        }

        public Action<string?> SecondRefresh { get; }
    }
}
