using System.Globalization;
using System.Text.RegularExpressions;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Native;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK;

/// <summary>The host's single source of device facts: device id, platform, the UTC clock, system texts, network state, user agent.</summary>
/// <remarks>The system texts are read once, at the first use of the class; every later query is a field read.</remarks>
public static class DeviceHelper
{
    /// <summary>The network state, as the analytics records name it.</summary>
    public enum NetworkStatus
    {
        /// <summary>Not known.</summary>
        Unknown = 0,
        /// <summary>No network reachable.</summary>
        NoNetwork = 1,
        /// <summary>Reachable through the carrier's data network.</summary>
        Cellular = 2,
        /// <summary>Reachable through a local network.</summary>
        Wifi = 3,
    }

    private static readonly Regex s_androidVersion = new(@"API-([\d|\.]*)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    private static readonly Regex s_otherVersion = new(@"[^\d]*([\d|\.]*)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    private static string s_OSName = string.Empty;
    private static string s_Resolution = string.Empty;
    private static string s_SystemLanguage = string.Empty;
    private static string s_AppVersion = string.Empty;
    private static int s_SystemMemorySize;
    private static string s_DeviceModel = string.Empty;
    private static string s_ProcessorType = string.Empty;
    private static string s_ProductName = string.Empty;

    static DeviceHelper() => Load(DeviceFacts.FromEngine());

    /// <summary>First number of the operating-system version; 0 when none.</summary>
    public static int s_mainOSVersion { get; set; }

    /// <summary>Second number of the operating-system version; 0 when none.</summary>
    public static int s_secondaryOSVersion { get; set; }

    /// <summary>Keeps a set of facts and derives the version numbers from the OS text (class start; tests feed their own).</summary>
    internal static void Load(DeviceFacts facts)
    {
        s_OSName = facts.OSName;
        s_Resolution = facts.Resolution;
        s_SystemLanguage = facts.SystemLanguage;
        s_AppVersion = facts.AppVersion;
        s_SystemMemorySize = facts.SystemMemorySize;
        s_DeviceModel = facts.DeviceModel;
        s_ProcessorType = facts.ProcessorType;
        s_ProductName = facts.ProductName;
        (s_mainOSVersion, s_secondaryOSVersion) = ParseOSVersion(facts.OSName, facts.RunningPlatform == "Android");
    }

    /// <summary>The first two numbers of an OS text: after "API-" on Android, else the first run of digits and dots; 0 for each missing or malformed piece.</summary>
    internal static (int Main, int Secondary) ParseOSVersion(string? os, bool android)
    {
        var m = (android ? s_androidVersion : s_otherVersion).Match(os ?? string.Empty);
        if (!m.Success) return (0, 0);
        var pieces = m.Groups[1].Value.Split('.', StringSplitOptions.RemoveEmptyEntries);
        return (Piece(pieces, 0), Piece(pieces, 1));
    }

    private static int Piece(string[] pieces, int i) =>
        pieces.Length > i && int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The device id: the common storage's when it holds one; else the install's id, stored there when the storage exists; empty
    /// when neither holds one this run (the install's id file could not be read).</summary>
    public static string GetDeviceId()
    {
        var storage = HostSeams.ServerApi?.GetCommonStorage();
        if (storage == null) return DeviceIdentity.UniqueIdentifier;
        if (!string.IsNullOrEmpty(storage.deviceId)) return storage.deviceId;
        var id = DeviceIdentity.UniqueIdentifier;
        if (id.Length > 0) storage.DeviceId = id;
        return id;
    }

    /// <summary>Always <see cref="Platform.Google"/>: the platform the server expects of this build.</summary>
    public static Platform GetPlatform() => Platform.Google;

    /// <summary>Always "Google".</summary>
    public static string GetPlatformString() => "Google";

    /// <summary>UTC milliseconds since 1970-01-01, fraction dropped; any thread.</summary>
    public static ulong CurrentTimeMillis() => (ulong)(Clock.UtcNow - DateTimeOffset.UnixEpoch).TotalMilliseconds;

    /// <summary>The application's version text.</summary>
    public static string GetAppVersion() => s_AppVersion;

    /// <summary>System memory in megabytes.</summary>
    public static long GetTotalMemory() => s_SystemMemorySize;

    /// <summary>The device model text.</summary>
    public static string GetDeviceModel() => s_DeviceModel;

    /// <summary>The processor text.</summary>
    public static string GetCPU() => s_ProcessorType;

    /// <summary>The operating-system text.</summary>
    public static string GetOSName() => s_OSName;

    /// <summary>The whole operating-system text as well, not a version number.</summary>
    public static string GetOSVersion() => s_OSName;

    /// <summary>The resolution text "{width} x {height} @ {refresh}Hz" read at start.</summary>
    public static string GetResolution() => s_Resolution;

    /// <summary>The system language's name ("English").</summary>
    public static string GetLanguage() => s_SystemLanguage;

    /// <summary>The system language's name, not a region code.</summary>
    public static string GetRegion() => s_SystemLanguage;

    /// <summary>The system language's name, not a country code.</summary>
    public static string GetCountry() => s_SystemLanguage;

    /// <summary>The standard name of the local time zone; "UNKNOWN" when it cannot be read.</summary>
    public static string GetTimezone()
    {
        try
        {
            var name = Clock.LocalZone.StandardName;
            return string.IsNullOrEmpty(name) ? "UNKNOWN" : name;
        }
        catch (Exception)
        {
            return "UNKNOWN";
        }
    }

    /// <summary>The network state from the API client's last reachability sample; <see cref="NetworkStatus.Unknown"/> while there is none.</summary>
    public static NetworkStatus GetNetworkStatus()
    {
        var services = HostSeams.ServerApi;
        if (services == null) return NetworkStatus.Unknown;
        return services.GetNetworkStatus switch
        {
            0 => NetworkStatus.NoNetwork,
            1 => NetworkStatus.Cellular,
            2 => NetworkStatus.Wifi,
            _ => NetworkStatus.Unknown,
        };
    }

    /// <summary>The device type that the native bridge read at its start.</summary>
    public static string? GetDeviceType() => ZorvikNativeBridge.AndroidDeviceType;

    /// <summary>Always "0.0.0.0".</summary>
    public static string GetLocalIp() => "0.0.0.0";

    /// <summary>Product name, "/", "Google", "/", the application version.</summary>
    public static string GetUserAgent() => s_ProductName + "/" + GetPlatformString() + "/" + s_AppVersion;

    /// <summary>Current screen width over height.</summary>
    public static float GetScreenWHRate() => Screen.Width / (float)Screen.Height;

    /// <summary>True when the current width over height is at most 1.5.</summary>
    public static bool IsWideScreenDevice() => GetScreenWHRate() <= 1.5f;

    /// <summary>Always true.</summary>
    public static bool IsNative() => true;

    /// <summary>Always true.</summary>
    public static bool IsIOSOrAndroid() => true;

    /// <summary>Always false in this build.</summary>
    public static bool IsFullScreenIOS() => false;

    /// <summary>Always false in this build.</summary>
    public static bool IsFullScreenIOS_Portrait() => false;

    /// <summary>Always the empty string.</summary>
    public static string GetSchemeParams() => string.Empty;

    /// <summary>On Android, calls an instance method of the current activity; failures are logged and swallowed. Elsewhere returns at once.</summary>
    public static void CallActivityFunction(string methodName, params object?[] args)
    {
        if (Application.RunningPlatform != "Android") return;
        try
        {
            var bridge = ZorvikNativeBridge.Bridge;
            using var player = bridge.FindClass(JavaBridge.PlayerClass);
            if (bridge.GetStatic(player, JavaBridge.CurrentActivityField) is not JavaObject activity)
                throw new InvalidOperationException("there is no current activity");
            bridge.Call(activity, methodName, args);
        }
        catch (Exception e)
        {
            DebugUtil.LogError("CallActivityFunction {0} failed: {1}", methodName, e.Message);
        }
    }

    /// <summary>Asks the activity to cancel a local notification.</summary>
    public static void CancelNotification(int id) => CallActivityFunction("CancelNotification", id.ToString(CultureInfo.InvariantCulture));

    /// <summary>Asks the activity to schedule a local notification; <paramref name="sound"/> is not passed on.</summary>
    public static void ScheduleLocalNotification(int id, string title, string message, int seconds, bool sound) =>
        CallActivityFunction("ScheduleLocalNotification", id.ToString(CultureInfo.InvariantCulture), title, message, seconds.ToString(CultureInfo.InvariantCulture));
}
