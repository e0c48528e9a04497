using Moxaro.Engine.Loop;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK.Network.API;

/// <summary>The device facts the API client sends and reads.</summary>
internal static class ApiDevice
{
    /// <summary>Device UTC milliseconds since 1970, on the replaceable wall clock.</summary>
    public static Func<ulong> CurrentTimeMillis { get; set; } = static () => (ulong)Clock.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The name of this platform's value in the schema's enumeration: the server expects "Google".</summary>
    public static string PlatformName => nameof(Platform.Google);

    /// <summary>The application's version text.</summary>
    public static string AppVersion => SystemInfo.AppVersion;

    /// <summary>The native version code.</summary>
    public static int VersionCode => 0;

    /// <summary>Product name, "/", platform, "/", version.</summary>
    public static string UserAgent => SystemInfo.ProductName + "/" + PlatformName + "/" + SystemInfo.AppVersion;
}
